/*
 * Runs sound, panel and throwing effects in a headless phone or a bare runtime and checks their
 * visible results. The sound test starts two phones one after the other on one settings store, so
 * the second shows what the first left behind. The panel and throw tests advance simulated time by
 * fixed steps and then read scale or position. The ping-pong curve is checked directly as a pure
 * function.
 */
using System.Numerics;
using Quorve.Platform;

namespace Quorve.Game.Tests;

public class EffectsTests
{
    [Fact]
    public void The_sound_switch_is_stored_and_silences_everything_at_once()
    {
        // Created outside both phones, because the second start must find the value the first one
        // wrote.
        var store = new MemorySettingsStore();
        using (var phone = TestPhone.Start(store: store))
        {
            Assert.True(phone.Get<Toggle>("SoundToggle").isOn);
            Assert.Equal(1f, phone.Audio.MasterVolume);
            // Starting with sound on writes nothing; the key exists only once the switch has been
            // used.
            Assert.False(store.HasKey("sound"));

            phone.Click("SoundToggle");

            Assert.Equal(0, store.GetInt("sound"));
            Assert.Equal(0f, phone.Audio.MasterVolume);
            phone.Click("ContinueButton");
            // The click is still recorded as played, only at volume 0, so muting shows in the
            // volume and not in a missing entry.
            Assert.Equal(0f, phone.Audio.Played[^1].Volume);
        }

        using var again = TestPhone.Start(store: store);
        Assert.False(again.Get<Toggle>("SoundToggle").isOn);
        Assert.Equal(0f, again.Audio.MasterVolume);

        again.Click("SoundToggle");
        Assert.Equal(1, store.GetInt("sound"));
        again.Click("ContinueButton");
        Assert.Equal(("sounds/click", 1f), again.Audio.Played[^1]);
    }

    [Fact]
    public void A_shown_panel_pops_and_returns_to_exactly_its_size()
    {
        using var phone = TestPhone.Start();
        GameObject picker = phone.Find("ProfilePictureSelector");

        phone.Click("ProfilePicButton");
        phone.Step(0.1);
        // Read 0.1 s after opening, while the panel is enlarged; 0.2 s later the scale must equal
        // one exactly, with no tolerance.
        float peak = picker.Scale.X;
        phone.Step(0.2);

        Assert.InRange(peak, 1.05f, 1.1f);
        Assert.Equal(Vector2.One, picker.Scale);
    }

    /// <summary>
    /// With a length of 0.1 the value climbs to 0.1 and then runs back: 0.15 is 0.05 past the top,
    /// which gives 0.1 - 0.05 = 0.05, and 0.2 is back at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.15f, 0.05f)]
    [InlineData(0.2f, 0f)]
    public void Ping_pong_rises_and_falls(float t, float expected) =>
        Assert.Equal(expected, OnEnableTween.PingPong(t, 0.1f), 4);

    [Fact]
    public void Throws_go_only_to_the_targets_before_the_last_and_stay_where_they_land()
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 11 });
        // Assigned inside the scene callback, so it can be used only after the scene has been
        // loaded.
        ThrowManager? manager = null;
        runtime.RegisterScene(0, scene =>
        {
            GameObject start = scene.Create("InitialPosition");
            start.Size = new Vector2(10, 10);
            var targets = new GameObject[3];
            for (int i = 0; i < 3; i++)
            {
                targets[i] = scene.Create("Target" + i);
                // Targets sit at X 100, 200 and 300 and are 10 wide, so their centres are 105, 205
                // and 305.
                targets[i].Position = new Vector2(100 * (i + 1), 300);
                targets[i].Size = new Vector2(10, 10);
            }

            manager = scene.Create("Thrower").AddComponent<ThrowManager>();
            manager.transforms = targets;
            manager.throwableTemplate = new Template("Chip", (s, parent) =>
            {
                GameObject chip = s.Create("Chip", parent);
                chip.Size = new Vector2(10, 10);
                chip.AddComponent<ThrowableObject>();
                return chip;
            });
        });
        runtime.LoadSceneNow(0);
        runtime.Tick(Runtime.DefaultFrame);

        for (int i = 0; i < 30; i++)
        {
            manager!.OnClickNewThrow();
        }

        runtime.Step(10);

        GameObject origin = runtime.Scene.Find("InitialPosition")!;
        var landed = origin.Children.Select(c => c.WorldRect.Center.X).ToList();
        Assert.Equal(30, landed.Count);
        // A chip at 305, the last target, fails here, and so does one that moved away after
        // landing.
        Assert.All(landed, x => Assert.True(Math.Abs(x - 105) < 0.06 || Math.Abs(x - 205) < 0.06, $"landed at {x}"));
        // Without this check the test would also pass if all throws went to the first target.
        Assert.Contains(landed, x => Math.Abs(x - 205) < 0.06);
    }
}
