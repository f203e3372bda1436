using System.Numerics;
using Planetsmith.Engine.Gui;

namespace Planetsmith.Engine;

/// <summary>
/// What a frame would draw, kept as plain values: the camera, the light, each drawn mesh with its data
/// versions, place and material, each interface command with its texture's version, and the window
/// size. Two frames with equal snapshots draw the same picture, so the second need not be drawn.
/// </summary>
internal sealed class FrameSnapshot
{
    /// <summary>What every pixel of the scene depends on: the camera and the light.</summary>
    internal readonly record struct View(Camera? Camera, Matrix4x4 WorldToCamera, float FieldOfView, float Near, float Far,
        CameraClearFlags Clear, Color Background, Vector3 LightDirection, Color LightColor, Color Ambient)
    {
        internal static View Of(DrawList list)
        {
            var c = list.Camera;
            return c is null
                ? new View(null, default, 0, 0, 0, default, default, list.LightDirection, list.LightColor, list.Ambient)
                : new View(c, c.worldToCameraMatrix, c.fieldOfView, c.nearClipPlane, c.farClipPlane, c.clearFlags, c.backgroundColor,
                    list.LightDirection, list.LightColor, list.Ambient);
        }
    }

    /// <summary>What one drawn mesh's pixels depend on besides the view.</summary>
    internal readonly record struct Item(Mesh Mesh, int Layout, int Data, Matrix4x4 World, Material Material, Material.State Look)
    {
        internal static Item Of(DrawItem item) =>
            new(item.Mesh, item.Mesh.layoutVersion, item.Mesh.dataVersion, item.LocalToWorld, item.Material, item.Material.Look);
    }

    /// <summary>One interface command with the version of the texture it draws.</summary>
    internal readonly record struct Command(DrawCommand Draw, int TextureVersion)
    {
        internal static Command Of(DrawCommand c) => new(c, c.Texture?.version ?? 0);
    }

    private (int width, int height, View view) frame, last;
    private List<Item> items = [], lastItems = [];
    private List<Command> commands = [], lastCommands = [];
    private bool known;

    internal void Scene(DrawList list)
    {
        frame.view = View.Of(list);
        foreach (var item in list.Items) items.Add(Item.Of(item));
    }

    internal void Interface(IReadOnlyList<DrawCommand> list)
    {
        foreach (var c in list) commands.Add(Command.Of(c));
    }

    /// <summary>Ends the frame: true when it differs from the one before (or there was none).</summary>
    internal bool EndFrame(int width, int height)
    {
        frame.width = width;
        frame.height = height;
        var changed = !known || frame != last || !items.SequenceEqual(lastItems) || !commands.SequenceEqual(lastCommands);
        known = true;
        last = frame;
        frame = default;
        (items, lastItems) = (lastItems, items);
        (commands, lastCommands) = (lastCommands, commands);
        items.Clear();
        commands.Clear();
        return changed;
    }
}
