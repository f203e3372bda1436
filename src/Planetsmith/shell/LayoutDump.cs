using System.Text.Json;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;

namespace Planetsmith.Shell;

/// <summary>
/// Writes where the current screen's widgets are, in window pixels from the top left, so a script that
/// drives the real window with mouse and keyboard finds them from the layout the scenes declare. The
/// file is replaced whole (written beside, then renamed) whenever the layout changes.
/// </summary>
public sealed class LayoutDump : Component
{
    /// <summary>How often the layout is looked at; a script waits for what it needs anyway.</summary>
    private const float Interval = 0.2f;

    public string path = "";
    private string last = "";
    private float nextCheck;

    /// <summary>A kept object that dumps the layout to <paramref name="file"/> for the rest of the run.</summary>
    public static void Start(string file)
    {
        var obj = new GameObject("LayoutDump");
        DontDestroyOnLoad(obj);
        obj.AddComponent<LayoutDump>().path = file;
    }

    protected override void Update()
    {
        if (Time.realtimeSinceStartup < nextCheck)
            return;
        nextCheck = Time.realtimeSinceStartup + Interval;
        var text = Describe();
        if (text == last)
            return;
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
        last = text;
    }

    private sealed record Widget(string name, string kind, float[] rect, bool interactable);

    private sealed record Layout(string scene, int[] screen, Widget[] widgets);

    /// <summary>The layout as JSON: the scene, the window size and every active control, picture and text under the canvas.</summary>
    public static string Describe()
    {
        List<Widget> widgets = [];
        var canvasObj = GameObject.Find(ObjectNames.Canvas);
        if (canvasObj?.GetComponent<Canvas>() is { } canvas)
            Collect(canvas, canvasObj.transform, widgets);
        var layout = new Layout(SceneManager.GetActiveScene().name, [Screen.width, Screen.height], [.. widgets]);
        return JsonSerializer.Serialize(layout);
    }

    private static void Collect(Canvas canvas, Transform node, List<Widget> widgets)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.gameObject.activeInHierarchy)
                continue;
            // Controls, and the pictures and texts a script may want to watch.
            var control = child.gameObject.GetComponent<Selectable>();
            Component? shown = control ?? (Component?)child.gameObject.GetComponent<Graphic>();
            if (shown != null && child.gameObject.GetComponent<RectTransform>() is { } rt)
            {
                var r = canvas.ToScreen(rt.canvasRect);
                widgets.Add(new Widget(child.gameObject.name, shown.GetType().Name, [r.x, r.y, r.width, r.height], control?.IsInteractable() ?? false));
            }
            Collect(canvas, child, widgets);
        }
    }
}
