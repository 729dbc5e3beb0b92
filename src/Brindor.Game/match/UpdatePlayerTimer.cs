/*
 * Drains a seat's image fill a little each frame, so the fill itself is the record of the time
 * left. At zero it raises the session's stopTimer flag and, on a clock marked myTimer, turns auto
 * play on and hands the waiting choice to the dice controller. Pause halts the drain, restartTimer
 * refills and resumes it, and disabling the component resets it for its next use.
 */
using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// A seat's turn clock: a radial fill that runs from full to empty in the session's turn time, warns at a
/// quarter and, on the local player's own clock, switches auto play on when it runs out.
/// </summary>
public sealed class UpdatePlayerTimer : Component
{
    public Image? timer;
    public float playerTime = 20f;
    public bool timeSoundsStarted;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public bool paused;
    public bool myTimer;
    public GameDiceController? gdc;
    public LudoGameController? ldc;
    public SceneObject? timers;
    public SceneObject? gmcs;
    public SceneObject? GUIController;

    /// <summary>
    /// Makes the run-out happen once: Update stops here until restartTimer or OnDisable clears it.
    /// </summary>
    private bool _ranOut;
    private GameGUIController? _gui;

    public float Fill => timer?.FillAmount ?? 0;

    protected override void OnEnable()
    {
        timer ??= GetComponent<Image>();
    }

    protected override void OnDisable()
    {
        if (timer != null) timer.FillAmount = 1;
        paused = false;
        timeSoundsStarted = false;
        _ranOut = false;
        StopWarning();
    }

    protected override void Update()
    {
        if (paused || _ranOut || timer == null) return;
        playerTime = GameManager.Instance.playerTime;
        // With a 20-second turn a frame of 0.1 seconds takes 0.005. The turn time is read again
        // each frame, so a changed session value alters a running clock's pace.
        timer.FillAmount -= Time.DeltaTime / playerTime;
        if (timer.FillAmount < 0.25f && !timeSoundsStarted)
        {
            timeSoundsStarted = true;
            if (audioSources.Length > 0) audioSources[0].Play();
        }
        if (timer.FillAmount <= 0)
        {
            _ranOut = true;
            StopWarning();
            GameManager.Instance.stopTimer = true;
            if (myTimer && gdc?.ats is { } ats)
            {
                ats.SetAuto(true);
                // SetAuto has already run, so the toggle is only brought into line, without
                // notifying its listeners.
                if (timers?.GetComponentInChildren<Toggle>(includeInactive: true) is { } toggle) toggle.SetIsOnWithoutNotify(true);
                gdc.TakeOverWaitingChoice();
            }
        }
    }

    public void Pause()
    {
        paused = true;
        StopWarning();
    }

    public void restartTimer()
    {
        _gui ??= GUIController?.GetComponent<GameGUIController>();
        if (_gui?.CurrentSeat is { isBot: false } && gmcs != null && gmcs.ActiveSelf) gmcs.SetActive(false);
        paused = false;
        _ranOut = false;
        if (timer != null) timer.FillAmount = 1;
        timeSoundsStarted = false;
    }

    private void StopWarning()
    {
        if (audioSources.Length > 0 && audioSources[0].IsPlaying) audioSources[0].Stop();
    }
}
