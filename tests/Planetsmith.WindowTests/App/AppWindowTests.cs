using Planetsmith.Engine;
using Planetsmith.WindowTests.Engine;

namespace Planetsmith.WindowTests.App;

[Collection("Window")]
public class AppWindowTests
{
    // The planet scenes' camera clears to this colour.
    private static readonly Color32 Space = new(5, 6, 15, 255);

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    [WindowFact]
    public void ScreenshotModeShowsThePlanetAndItsHalo()
    {
        string path = Path.Combine(Path.GetTempPath(), $"planetsmith-shot-{Guid.NewGuid():N}.png");
        try
        {
            var run = AppProcess.Run(["--scene", "Planet", "--screenshot", path, "--exit-after", "2.5"]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var image = ImageCodec.Decode(File.ReadAllBytes(path));

            // The 768 × 1280 screen, scaled down only as far as the display needs, aspect kept.
            Assert.InRange(image.Height, 600, 1280);
            Assert.Equal(image.Height * 768 / 1280, image.Width, 1.0);

            Color32 At(int x, int y) => image.Pixels[y * image.Width + x];
            int cx = image.Width / 2, cy = image.Height / 2;
            Assert.True(Distance(At(cx, cy), Space) > 60, $"no planet at the centre: {At(cx, cy)}");

            // Walk outwards from the centre in four directions. Past the planet's outline the halo is a
            // bluish glow that fades into space over many pixels; a bare outline would end abruptly.
            int glowing = 0;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int reach = (dx != 0 ? image.Width : image.Height) / 2 - 1;
                int end = 0;
                for (int r = 0; r < reach; r++)
                {
                    if (Distance(At(cx + dx * r, cy + dy * r), Space) > 20)
                        end = r;
                }
                if (end < 40 || end > reach - 4)
                    continue;
                int bluish = 0;
                for (int r = end - 32; r <= end; r++)
                {
                    var c = At(cx + dx * r, cy + dy * r);
                    if (c.b > c.r && c.b >= c.g)
                        bluish++;
                }
                var inner = At(cx + dx * (end - 32), cy + dy * (end - 32));
                var outer = At(cx + dx * end, cy + dy * end);
                if (bluish >= 30 && Distance(inner, Space) - Distance(outer, Space) >= 25)
                    glowing++;
            }
            Assert.True(glowing >= 3, $"the halo shows in {glowing} of 4 directions");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysHowToRunItAndFails()
    {
        var run = AppProcess.Run(["--exit-after", "1"], info =>
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.NotEqual(0, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.DoesNotContain("   at ", run.Stderr + run.Stdout);
    }
}
