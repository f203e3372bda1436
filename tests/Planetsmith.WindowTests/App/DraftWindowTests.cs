/*
 * Runs the built program twice on one temporary data folder to check that a sculpted planet
 * outlives a killed process. The first run drags across the window, waits for the draft and planet
 * code files, reads both into memory and kills the process. The second run goes through the menu's
 * continue button and writes the code again, which is compared with the bytes and text kept from
 * the first run.
 */
using Planetsmith.Editor;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.WindowTests.App;

[Collection("Window")]
public class DraftWindowTests
{
    // Sculpted, then killed without a chance to save anything: the next start offers the planet, and
    // continuing it gives back the same vertices (the draft's exact floats, and the same planet code as before).
    [WindowFact]
    public void APlanetSculptedBeforeASigkillIsContinuedAtTheNextStart()
    {
        var data = Directory.CreateTempSubdirectory("planetsmith-draft-window-").FullName;
        try
        {
            string draftPath = Path.Combine(data, "Planetsmith", DraftStore.FileName);
            string codePath = Path.Combine(data, "Planetsmith", SavePlanetCode.FileName);
            byte[] draft;
            string code;
            using (var app = new RunningApp(data, "--scene", "ModiScene"))
            {
                app.WaitScene("ModiScene");
                app.WaitWidget("SaveButton");
                var (w, h) = app.Screen;
                // The stroke spans the middle quarter of the width: at 768 pixels it runs from 288
                // to 480.
                app.Drag((w / 2 - w / 8, h / 2), (w / 2 + w / 8, h / 2));
                app.Until("the stroke is kept as a draft", () => File.Exists(draftPath));
                app.Key("F1");
                app.Until("the planet code is written", () => File.Exists(codePath));
                draft = File.ReadAllBytes(draftPath);
                code = File.ReadAllText(codePath);
                app.Process.Kill();
                app.Process.WaitForExit();
            }
            var kept = PlanetDraft.Decode(File.ReadAllBytes(draftPath), out var problem);
            Assert.True(kept is not null, problem);
            Assert.NotEmpty(kept!.Indices);
            // The kill must leave the file as it was read while the program still ran.
            Assert.Equal(draft, File.ReadAllBytes(draftPath));
            // Without this the wait in the second run would be met at once by the first run's
            // file, and the comparison would prove nothing.
            File.Delete(codePath);

            using (var app = new RunningApp(data))
            {
                app.WaitScene("MainMenu");
                app.Click("ContinueButton");
                app.WaitScene("ModiScene");
                app.WaitWidget("SaveButton");
                app.Key("F1");
                app.Until("the planet code is written", () => File.Exists(codePath));
                Assert.Equal(code, File.ReadAllText(codePath));
                // Continuing and exporting must not rewrite the draft with other bytes.
                Assert.Equal(draft, File.ReadAllBytes(draftPath));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
