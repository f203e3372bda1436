/*
 * Follows an unfinished planet through its draft file: strokes and sea changes write it, undoing
 * them or giving the work up removes it, and a later start offers it in the main menu. Each test
 * has its own temporary folder. Tests of a restart run two editor hosts one after the other on the
 * same path, the second loading the file before its menu opens. Others check the questions asked
 * on leaving or closing, and the byte layout of older drafts. Clicks and keys act through frames
 * of the host, so conditions are waited for or frames are run before asserting.
 */
using Planetsmith.Dialogs;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Menu;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Editor;

public sealed class DraftTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("planetsmith-draft-").FullName;

    private string DraftPath => Path.Combine(directory, DraftStore.FileName);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// The store has to be registered before a scene opens, so that the scene can find it. With
    /// offer set, the file is loaded first and handed on as the draft for the menu to propose;
    /// without it the store only has a path to write to.
    /// </summary>
    private EditorHost EditorWithDrafts(bool offer = false)
    {
        var editor = new EditorHost();
        var store = new DraftStore(DraftPath);
        if (offer) store.Offered = store.Load();
        editor.Host.Services.TryAdd(store);
        return editor;
    }

    private static void Tap(EditorHost editor, KeyCode key)
    {
        // Press and release fall in separate frames so that the key is seen going down and coming
        // up; the two frames run below use up both.
        editor.Script.PressKey(key).NextFrame().ReleaseKey(key).NextFrame();
        editor.Host.RunFrames(2);
    }

    private static bool Shown(string name) => GameObject.Find(name) is not null;

    [Fact]
    public void EveryStrokeIsKeptAndTheNextStartContinuesThePlanetBitForBit()
    {
        int[] sculpted, drawn;
        Moon[] moons;
        // The first host is disposed before the second starts, so the two never run side by side.
        // The values to compare are taken out of it beforehand.
        using (var editor = EditorWithDrafts())
        {
            Global.Instance.satteleteCount = 2;
            Global.Instance.textureIndex = 1;
            Global.Instance.seaExist = false;
            var e = editor.OpenEditor();
            // Opening the editor alone writes nothing, so a draft stands for real work.
            Assert.False(File.Exists(DraftPath));
            editor.Hold(Editor.ScreenCentre, 20);
            var first = File.ReadAllBytes(DraftPath);
            e.Tool.PressLakeButton();
            editor.Hold(Editor.ScreenCentre + new System.Numerics.Vector2(40, 30), 20);
            // The file already differs after the second stroke with nobody asking to save, so a
            // crash would lose no finished stroke.
            Assert.NotEqual(first, File.ReadAllBytes(DraftPath));
            sculpted = Editor.Bits(e.Vertices);
            drawn = Editor.Bits(e.Planet.meshPtr!.vertices);
            moons = [.. e.Planet.moons];
            // no temporary file is left beside it
            Assert.Equal([DraftStore.FileName], Directory.GetFiles(directory).Select(Path.GetFileName));
        }

        using (var editor = EditorWithDrafts(offer: true))
        {
            editor.Host.LoadScene(MainMenuScene.Name);
            editor.Until("the main menu offers the draft", () => Shown("DraftDialog"));
            editor.Click("ContinueButton");
            // Finding the component is not enough, as the planet may still lack its mesh; the
            // pattern waits for both before the vertices are read.
            editor.Until("the editor's planet is built", () => GameObject.FindObjectOfType<ModifyObject>() is { planetCreate.meshPtr: not null });
            var planet = GameObject.FindObjectOfType<ModifyObject>()!.planetCreate!;
            Assert.Equal(sculpted, Editor.Bits([.. planet.vertex]));
            // the mesh drawn and hit is the continued one too
            Assert.Equal(drawn, Editor.Bits(planet.meshPtr!.vertices));
            // and so are its moons: where they started, how large they are and what they wear
            Assert.Equal(moons, planet.moons);
            // Sea, satellites and texture carry the values set before the first stroke, while the
            // atmosphere was left as it started.
            Assert.Equal((false, true, 2, 1), (Global.Instance.seaExist, Global.Instance.atmosphereExist, planet.GetSatelliteCount(),
                Global.Instance.textureIndex));
        }
    }

    [Fact]
    public void TheSeaLevelIsKeptInTheDraftAndComesBackWithIt()
    {
        using (var editor = EditorWithDrafts())
        {
            Global.Instance.seaExist = true;
            var e = editor.OpenEditor();
            // Moving the sea alone is work too.
            e.Tool.seaSlider!.value = 1.02f;
            Assert.True(File.Exists(DraftPath));
            e.Tool.seaSlider.value = Planets.SeaLevel.Default;
            // With no strokes made, returning the slider to its default leaves no work, so the
            // file goes again without a frame being run.
            Assert.False(File.Exists(DraftPath));
            e.Tool.seaSlider.value = 1.02f;
            editor.Hold(Editor.ScreenCentre, 10);
        }

        using (var editor = EditorWithDrafts(offer: true))
        {
            editor.Host.LoadScene(MainMenuScene.Name);
            editor.Until("the main menu offers the draft", () => Shown("DraftDialog"));
            editor.Click("ContinueButton");
            editor.Until("the editor's planet is built", () => GameObject.FindObjectOfType<ModifyObject>() is { planetCreate.meshPtr: not null });
            editor.Host.RunFrames(2);
            var modify = GameObject.FindObjectOfType<ModifyObject>()!;
            Assert.Equal(1.02f, modify.planetCreate!.seaLevel);
            // The slider must agree with the planet, as one showing the default would misreport
            // the level that was restored.
            Assert.Equal(1.02f, modify.toolUI!.seaSlider!.value);
        }
    }

    public static TheoryData<string, int, float> OlderLayouts => new()
    {
        // the magic, where its header ends, the level it reads with
        { "PSDRAFT1", 26, Planets.SeaLevel.Default },
        { "PSDRAFT2", 30, 1.01f },
    };

    [Theory]
    [MemberData(nameof(OlderLayouts))]
    public void ADraftWrittenBeforeALaterFieldReadsWithoutIt(string magic, int headerEnd, float level)
    {
        // Ten vertices of which only 1 and 4 were moved: the draft holds an index and a position
        // for each moved vertex, not the whole planet.
        var draft = new PlanetDraft(true, false, 3, 2, 10, [1, 4], [new(1, 2, 3), new(4, 5, 6)], 1.01f, 12345);
        var bytes = draft.Encode();
        Assert.Equal(draft.MoonSeed, PlanetDraft.Decode(bytes, out _)!.MoonSeed);
        // the older layout: its own magic and the header fields it had, then the same records
        byte[] older = [.. System.Text.Encoding.ASCII.GetBytes(magic), .. bytes[8..headerEnd], .. bytes[34..]];
        var read = PlanetDraft.Decode(older, out var problem);
        Assert.Null(problem);
        // The oldest layout falls back to the default sea level, the next keeps 1.01, and neither
        // has a seed, which reads as null and not as 0.
        Assert.Equal((true, false, 3, 2, 10, level, (int?)null),
            (read!.Sea, read.Atmosphere, read.Satellites, read.TextureIndex, read.VertexCount, read.SeaLevel, read.MoonSeed));
        Assert.Equal(draft.Indices, read.Indices);
        Assert.Equal(draft.Positions, read.Positions);
        Assert.Equal(1.01f, PlanetDraft.Decode(bytes, out _)!.SeaLevel);
        // a draft of this layout without a seed reads without one too
        Assert.Null(PlanetDraft.Decode((draft with { MoonSeed = null }).Encode(), out _)!.MoonSeed);
        // A level outside the slider's range, or a seed below none, is no draft of ours.
        foreach (var (at, length) in new[] { (26, 4), (30, 4) })
        {
            var bad = (byte[])bytes.Clone();
            // Zero bytes make a sea level of 0, far below the planet's surface. Four bytes of 0xF0
            // make the seed -252645136, the same in either byte order.
            bad.AsSpan(at, length).Fill(at == 26 ? (byte)0 : (byte)0xF0);
            Assert.Null(PlanetDraft.Decode(bad, out problem));
            Assert.NotNull(problem);
        }
    }

    [Fact]
    public void DiscardingTheOfferedDraftRemovesItAndTheMenuStaysUsable()
    {
        using (var editor = EditorWithDrafts())
        {
            editor.OpenEditor();
            editor.Hold(Editor.ScreenCentre, 10);
        }
        using (var editor = EditorWithDrafts(offer: true))
        {
            editor.Host.LoadScene(MainMenuScene.Name);
            editor.Until("the main menu offers the draft", () => Shown("DraftDialog"));
            editor.Click("DiscardButton");
            // Discarding must delete the file itself and not just close the dialog, or the next
            // start would offer the draft again.
            Assert.False(File.Exists(DraftPath));
            Assert.False(UUIRootWindow.Instance.windowOpen);
        }
    }

    [Fact]
    public void UndoingEveryStrokeRemovesTheDraft()
    {
        using var editor = EditorWithDrafts();
        var e = editor.OpenEditor();
        editor.Hold(Editor.ScreenCentre, 10);
        Assert.True(File.Exists(DraftPath));
        Assert.True(e.Modify.Undo());
        Assert.False(File.Exists(DraftPath));
        // Redo brings the work back, so the draft has to return with it; removing it on undo must
        // not stop later writes.
        Assert.True(e.Modify.Redo());
        Assert.True(File.Exists(DraftPath));
    }

    [Fact]
    public void TheMenuButtonAndEscapeAskBeforeLeavingStrokesAndLeaveGivesThemUp()
    {
        using var editor = EditorWithDrafts();
        var e = editor.OpenEditor();
        editor.Hold(Editor.ScreenCentre, 10);
        var before = Editor.Bits(e.Vertices);

        editor.Click("MainMenuButton");
        Assert.True(Shown("LeaveDialog"));
        Assert.Equal(ModiScene.LeaveQuestion, GameObject.Find("LeaveDialog")!.GetComponent<ConfirmDialog>()!.questionText!.text);
        editor.Click("KeepEditingButton");
        Assert.False(Shown("LeaveDialog"));
        // The fade is what starts a change of scene, so an idle fade shows that the answer did not
        // begin one.
        Assert.Equal(FadeState.Idle, CameraFade.Instance.fadeState);

        Tap(editor, KeyCode.Escape);
        Assert.True(Shown("LeaveDialog"));
        // Escape both opens and closes the question, so a single press must do only one of the
        // two.
        Tap(editor, KeyCode.Escape);
        Assert.False(Shown("LeaveDialog"));
        // Enter answers with the safe button
        Tap(editor, KeyCode.Escape);
        Tap(editor, KeyCode.Return);
        Assert.False(Shown("LeaveDialog"));
        Assert.False(UUIRootWindow.Instance.windowOpen);
        // None of the answers that stay may touch the planet or its draft.
        Assert.Equal(before, Editor.Bits(e.Vertices));
        Assert.True(File.Exists(DraftPath));

        editor.Click("MainMenuButton");
        editor.Click("LeaveButton");
        // The menu is loaded only after the fade, so the test waits for one of the menu's own
        // components.
        editor.Until("the main menu is loaded", () => GameObject.FindObjectOfType<MenuPlanetCtrl>() is not null);
        Assert.False(File.Exists(DraftPath));
    }

    [Fact]
    public void AnUntouchedPlanetLeavesWithoutAQuestion()
    {
        using var editor = EditorWithDrafts();
        editor.OpenEditor();
        editor.Click("MainMenuButton");
        Assert.False(Shown("LeaveDialog"));
        // The fade begins with the click itself, with no dialog in between; this is the
        // counterpart to the idle fade after choosing to keep editing.
        Assert.Equal(FadeState.FadingOut, CameraFade.Instance.fadeState);
    }

    [Fact]
    public void ClosingTheWindowWithStrokesAsksAndLeaveQuits()
    {
        using var editor = EditorWithDrafts();
        editor.OpenEditor();
        editor.Hold(Editor.ScreenCentre, 10);
        editor.Platform.RequestClose();
        // The request is taken up when a frame runs. With strokes on the planet it opens the
        // question and leaves the quit flag unset.
        editor.Host.RunFrame();
        Assert.False(editor.Host.QuitRequested);
        Assert.True(Shown("LeaveDialog"));
        editor.Click("KeepEditingButton");
        Assert.False(editor.Host.QuitRequested);

        // Keeping on editing answers only that one request, so closing the window a second time
        // has to ask again.
        editor.Platform.RequestClose();
        editor.Host.RunFrame();
        editor.Click("LeaveButton");
        Assert.True(editor.Host.QuitRequested);
        Assert.False(File.Exists(DraftPath));
    }

    [Fact]
    public void HelpIsAWindowThatEnterAndEscapeClose()
    {
        using var editor = EditorWithDrafts();
        var e = editor.OpenEditor();
        foreach (var key in new[] { KeyCode.Escape, KeyCode.Return })
        {
            editor.Click("HelpButton");
            Assert.True(e.Tool.helpUI!.activeSelf);
            Assert.True(UUIRootWindow.Instance.windowOpen);
            // An open window disables the buttons beneath it, so Enter or a click cannot also set
            // off a save; closing the window must enable them again.
            Assert.False(GameObject.Find("SaveButton")!.GetComponent<Engine.UI.Button>()!.enabled);
            Tap(editor, key);
            Assert.False(e.Tool.helpUI.activeSelf);
            Assert.False(UUIRootWindow.Instance.windowOpen);
            Assert.True(GameObject.Find("SaveButton")!.GetComponent<Engine.UI.Button>()!.enabled);
            // the Escape that closed help did not also ask to leave
            Assert.False(Shown("LeaveDialog"));
        }
    }
}
