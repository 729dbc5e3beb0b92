using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// The finish window of the table: the seats in finishing order with avatars, names, places and prizes,
/// the local player's row highlighted, and the tournament and championship results.
/// </summary>
public sealed class GameFinishWindowController : Component
{
    public SceneObject? toutxt;
    public SceneObject? toutxt1;
    public SceneObject? champtext;
    public SceneObject? touwindow;
    public SceneObject? champwindow;
    public SceneObject? Window;
    public SceneObject[] AvatarsMain = Array.Empty<SceneObject>();
    public SceneObject[] AvatarsImage = Array.Empty<SceneObject>();
    public SceneObject[] Names = Array.Empty<SceneObject>();
    public SceneObject[] Backgrounds = Array.Empty<SceneObject>();
    public SceneObject[] PrizeMainObjects = Array.Empty<SceneObject>();
    public SceneObject[] prizeText = Array.Empty<SceneObject>();
    public SceneObject[] placeIndicators = Array.Empty<SceneObject>();
    /// <summary>The table, whose leave action the window's leave control uses.</summary>
    public GameGUIController? table;
    /// <summary>"Rematch": offered when two people may play again (see <see cref="RematchOffer"/>).</summary>
    public SceneObject? rematchEntry;
    /// <summary>Says who left the table, when someone did.</summary>
    public Text? reasonText;
    /// <summary>Per row: the mark of a seat whose player left.</summary>
    public SceneObject[] leftMarks = Array.Empty<SceneObject>();
    /// <summary>Parts of the window kept at its bottom edge when it shrinks to the rows in use.</summary>
    public SceneObject[] bottomParts = Array.Empty<SceneObject>();
    /// <summary>Height of one row; the window loses it for every row not in use.</summary>
    public float rowHeight;

    public const string LeftMark = "LEFT";

    private bool _shown;

    protected override void Start()
    {
        if (_shown) return;
        foreach (var row in AvatarsMain) row.SetActive(false);
    }

    /// <summary>The leave control.</summary>
    public void LeaveTable() => table?.LeaveGame(true);

    /// <summary>The rematch control: the result scene, with the outcome of this match.</summary>
    public void Rematch()
    {
        if (table == null) return;
        RematchOffer.RecordOutcome(GameManager.Instance, table.playersFinished, table.playerObjects, table.Channel.LocalPlayerName);
        rematchEntry?.GetComponent<YouWinMessageChangeSprite>()?.loadWinnerScene();
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        _shown = true;
        foreach (var row in AvatarsMain) row.SetActive(false);
        rematchEntry?.SetActive(table != null && RematchOffer.Offered(table.playerObjects, table.Channel, GameManager.Instance));
        if (secondPlacePrize == 0 && PrizeMainObjects.Length > 1) PrizeMainObjects[1].SetActive(false);
        if (firstPlacePrize == 0 && prizeText.Length > 0) prizeText[0].SetActive(false);
        if (prizeText.Length > 0) SetText(prizeText[0], firstPlacePrize.ToString(CultureInfo.InvariantCulture));
        if (prizeText.Length > 1) SetText(prizeText[1], secondPlacePrize.ToString(CultureInfo.InvariantCulture));
        Window?.SetActive(true);

        string me = table?.Channel.LocalPlayerName ?? MatchRoom.Current?.LocalPlayerName ?? "";
        var store = Device.Store;
        for (int i = 0; i < playersFinished.Count && i < AvatarsMain.Length; i++)
        {
            var seat = playersFinished[i];
            ShowRow(i, seat);
            if (seat.id != me) continue;
            if (GameConfigrationController.istournament)
            {
                if (i != 0)
                {
                    ShowText(toutxt, "You Loose");
                    store.SetInt("mytour", 0);
                    store.SetInt("istour", 0);
                    // Out of the tournament in this run too, not only at the next start.
                    GameConfigrationController.istournament = false;
                }
                else
                {
                    int streak = store.GetInt("mytour") + 1;
                    store.SetInt("mytour", streak);
                    if (streak >= 7)
                    {
                        store.SetInt("tournamentwon", store.GetInt("tournamentwon") + 1);
                        toutxt1?.SetActive(true);
                        store.SetInt("mytour", 0);
                    }
                    else ShowText(toutxt, "You Won");
                }
                touwindow?.SetActive(true);
            }
            if (GameConfigrationController.ischampion)
            {
                if (i == 0) store.SetInt("championwon", store.GetInt("championwon") + 1);
                ShowText(champtext, i == 0 ? "you Won" : "you Loose");
                champwindow?.SetActive(true);
            }
            if (i < Backgrounds.Length) Backgrounds[i].SetActive(true);
        }

        for (int j = 0; j < otherPlayers.Count; j++)
        {
            int k = playersFinished.Count + j;
            if (k >= AvatarsMain.Length) break;
            if (k == 1 && PrizeMainObjects.Length > 1) PrizeMainObjects[1].SetActive(false);
            var seat = otherPlayers[j];
            ShowRow(k, seat);
            if (seat.id == me && k < Backgrounds.Length) Backgrounds[k].SetActive(true);
            if (otherPlayers.Count >= 2 && k < placeIndicators.Length) placeIndicators[k].SetActive(false);
        }
        ShowDeparted(playersFinished.Count + otherPlayers.Count);
    }

    /// <summary>
    /// Lists the seats whose player left below the others, marked, says who left, and fits the window
    /// to the rows in use so a two-seat result is not mostly empty.
    /// </summary>
    private void ShowDeparted(int listed)
    {
        var departed = table?.DepartedSeats() ?? new List<PlayerObject>();
        foreach (var mark in leftMarks) mark.SetActive(false);
        int used = listed;
        foreach (var seat in departed)
        {
            if (used >= AvatarsMain.Length) break;
            ShowRow(used, seat);
            if (used < placeIndicators.Length) placeIndicators[used].SetActive(false);
            if (used < leftMarks.Length) leftMarks[used].SetActive(true);
            used++;
        }
        if (reasonText != null)
        {
            var names = departed.Select(d => string.IsNullOrEmpty(d.name) ? d.id : d.name).ToList();
            reasonText.Value = names.Count == 0 ? ""
                : (names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1])
                  + " left the table";
            reasonText.GameObject.SetActive(names.Count > 0);
        }
        FitToRows(Math.Max(used, 2));
    }

    private float _fitted;

    private void FitToRows(int used)
    {
        if (Window == null || rowHeight <= 0) return;
        float shrink = rowHeight * Math.Max(0, AvatarsMain.Length - used);
        float delta = shrink - _fitted;
        if (delta == 0) return;
        _fitted = shrink;
        Window.SizeDelta = new System.Numerics.Vector2(Window.SizeDelta.X, Window.SizeDelta.Y - delta);
        // Children stand relative to the centre: the top ones move down and the bottom ones up by half.
        foreach (var child in Window.Children)
        {
            float sign = Array.IndexOf(bottomParts, child) >= 0 ? -1 : 1;
            child.AnchoredPosition += new System.Numerics.Vector2(0, sign * delta / 2);
        }
    }

    private void ShowRow(int i, PlayerObject seat)
    {
        AvatarsMain[i].SetActive(true);
        if (i < AvatarsImage.Length && seat.avatar != null && AvatarsImage[i].GetComponent<Image>() is { } image)
        {
            image.Sprite = seat.avatar;
            image.Color = Color.White;
        }
        if (i < Names.Length) SetText(Names[i], seat.name);
    }

    private static void ShowText(SceneObject? obj, string text)
    {
        if (obj == null) return;
        obj.SetActive(true);
        SetText(obj, text);
    }

    private static void SetText(SceneObject obj, string text)
    {
        if (obj.GetComponent<Text>() is { } t) t.Value = text;
    }
}
