using System.Text;
using System.Text.Json;

namespace Brindor.Engine;

/// <summary>
/// The objects of a device's scene as JSON lines, one object a line in draw order: its path, whether it is
/// shown, whether a widget on it can be clicked and would be reached by the pointer, its text, its place on
/// the canvas and its component types. For scripts and accessibility checks.
/// </summary>
public static class SceneDump
{
    public static IEnumerable<string> Lines(Device device)
    {
        var lines = new List<string>();
        device.RunOutsideFrame(() =>
        {
            foreach (var root in device.Scenes.RootsInDrawOrder().ToArray())
                Visit(device, root, root.Name, lines);
        });
        return lines;
    }

    private static void Visit(Device device, SceneObject obj, string path, List<string> lines)
    {
        if (obj.IsDestroyed) return;
        lines.Add(Line(device, obj, path));
        foreach (var child in obj.Children) Visit(device, child, path + "/" + child.Name, lines);
    }

    private static string Line(Device device, SceneObject obj, string path)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("path", path);
            json.WriteBoolean("active", obj.ActiveInHierarchy);
            var widget = obj.GetComponent<Selectable>();
            if (widget != null)
            {
                json.WriteBoolean("interactable", widget.CanBeClicked);
                json.WriteBoolean("reachable", obj.ActiveInHierarchy && device.Ui.IsReachable(widget));
            }
            else
            {
                json.WriteNull("interactable");
            }
            if (obj.GetComponent<Text>() is { } text) json.WriteString("text", text.Value);
            else json.WriteNull("text");
            var (min, size) = obj.WorldRect;
            json.WriteStartArray("rect");
            foreach (float v in new[] { min.X, min.Y, size.X, size.Y }) json.WriteNumberValue(MathF.Round(v, 1));
            json.WriteEndArray();
            json.WriteStartArray("components");
            foreach (var c in obj.Components) json.WriteStringValue(c.GetType().Name);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
