using PitLark.Desktop.Art;
using PitLark.Desktop.Rendering;
using PitLark.Desktop.Text;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Camera;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;
using PitLark.Protocol;
using Raylib_cs;
using SkiaSharp;

namespace PitLark.Desktop.Tests.Window;

/// <summary>
/// The opponent's field drawn beside the player's in a real window under X, at a 16:9 and a 21:9 window: the view is
/// drawn where the layout puts it, shows a field of its own, and leaves the player's claw as it was.
/// </summary>
public class OpponentInsetInWindowTests
{
    private const int Stage = 3;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    public void The_opponents_field_is_drawn_in_its_place_and_never_over_the_claw(int width, int height)
    {
        XDisplay.RequireInProcess();
        var folder = Directory.CreateTempSubdirectory("pitlark-inset-window").FullName;
        var opponent = BotRecording.play(Stage, 21, new BotOptions { useSkills = false, seed = 21, skill = 0.8f })!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(width, height, "inset");
        // A window that did not open must fail here: any draw call without one ends the whole test process.
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            using var host = new HeadlessHost(1f / 60f, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), new MemoryKeyValueStore(), 5);
            using var fonts = new FontSystem();
            using var text = new TextRenderer(fonts, maxBytes: DesktopHost.TextCacheBytes, alphaType: SKAlphaType.Premul);
            using var art = new ArtLibrary(premultiplied: true);
            var renderer = new FrameRenderer(art, fonts, text);
            DesktopHost.RegisterScreens();
            GameServices.EnsureCreated();
            AccountManager.instance!._opponent = OpponentInfo.Empty with
            {
                record_id = "t", replay_data = opponent.trace, chall_index = Stage.ToString(), username = "Ghost", avatar_url = "4",
                play_record = opponent.record.ToString(),
            };
            Config.setBattleMode();
            Config.setCurrentLevel(Stage);
            host.Open(ScreenNames.CHALLENGE);
            Assert.True(host.RunUntil(() => Pod.instance?.getIsWorkingStatus() ?? false, 20f));
            host.RunSeconds(6f);

            string Shot(string name)
            {
                var path = Path.Combine(folder, name + ".png");
                renderer.Build(Display.Width, Display.Height);
                Raylib.BeginDrawing();
                Rlgl.LoadIdentity();
                renderer.Draw();
                Screenshot.Save(path);
                Raylib.EndDrawing();
                return path;
            }
            // Both pictures of the same moment: the view shown, then hidden.
            var shownPath = Shot("shown");
            var inset = World.AllObjects.Select(o => o.GetComponent<OpponentInset>()).Single(i => i != null)!;
            var frameRect = inset.frame!.CanvasRect;
            inset.frame.GameObject.SetActive(false);
            var hiddenPath = Shot("hidden");
            inset.frame.GameObject.SetActive(true);

            var canvas = Canvas.SizeFor(Display.Aspect);
            float scale = Display.Height / canvas.Y;
            int x0 = (int)(frameRect.X * scale), x1 = (int)((frameRect.X + frameRect.Width) * scale);
            int y0 = (int)(Display.Height - (frameRect.Y + frameRect.Height) * scale), y1 = (int)(Display.Height - frameRect.Y * scale);
            var (at, size) = OpponentInset.placement(canvas);
            Assert.InRange(x0, (int)(at.X * scale) - 2, (int)(at.X * scale) + 2);
            Assert.InRange(y0, (int)(at.Y * scale) - 2, (int)(at.Y * scale) + 2);

            using var shown = new Picture(shownPath);
            using var hidden = new Picture(hiddenPath);
            int area = (x1 - x0) * (y1 - y0);
            // The view is drawn: most of its pixels change, and it holds a field of many colours.
            Assert.True(Picture.Differences(shown, hidden, x0, y0, x1, y1) > area / 2, "the view is not drawn where it is laid out");
            Assert.True(shown.DistinctColours(x0 + 6, y0 + 6, x1 - 6, y1 - 6) > 40, "the view shows no field");
            // Nothing else changes: the player's claw, rope and field are drawn the same with and without it.
            Assert.Equal(0, Picture.Differences(shown, hidden, 0, 0, x0 - 2, Display.Height));
            Assert.Equal(0, Picture.Differences(shown, hidden, 0, y1 + 2, Display.Width, Display.Height));
            if (width * 9 > height * 21 - 1)
            {
                // 21:9: beside the field, over none of it.
                float unit = canvas.Y / 10f;
                Assert.True(frameRect.X >= canvas.X / 2f + PitLark.Levels.ItemCatalog.FIELD_WIDTH / 2f * unit - 1f);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
