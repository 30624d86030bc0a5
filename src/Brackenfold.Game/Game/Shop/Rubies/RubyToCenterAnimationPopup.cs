/*
 * Plays the reward animation and tells its opener when to book the reward. The opener attaches its
 * callback first and then calls StartAnimation, which picks the sprite, starts the waterfall and
 * hands over to the Animation coroutine. With the default times the pull to the centre and the
 * Sounds coroutine start at 0.9 s, the flash and Callback come at 1.9 s and the close at 2.6 s.
 * The waits run on real time, so a slowed or paused game clock does not stretch them.
 */
using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Shop.Rubies;

/// <summary>
/// Rubies (or coins) pour to the middle of the screen with a run of bubbling pops; at the climax
/// a flash, and the reward is booked through the callback; then the animation goes.
/// </summary>
public sealed class RubyToCenterAnimationPopup : Popup
{
    public const string Path = "Popups/RubyToCenterAnimationPopup";

    public ParticleSystem? rubyParticlesToCenterGO;
    public ParticleSystem? rubyParticlesWaterfallGO;
    public HudParticles? flashParticlesGO;
    public string rubyMaterial = "UI/Ruby";
    public string coinMaterial = "UI/Coin";
    public float waitBeforeSoundPlayTime = 0.9f;
    public float soundPlayingTime = 1f;
    public float waitBetweenPlaySoundTime = 0.05f;
    /// <summary>
    /// Pops played so far. Animation resets it to 0 before starting Sounds, which counts it up.
    /// </summary>
    public int i;
    public float countOfAudioPlay;

    /// <summary>True once the reward moment has passed.</summary>
    public bool Booked { get; private set; }

    // The animation is a cover of its own; the back key must not cut it short.
    public override void OnBackPressed() { }

    public void StartAnimation(string typeOfCoins)
    {
        // An unknown word gives null, and the emitters keep the ruby sprite from Build.
        var sprite = typeOfCoins switch { "rubies" => rubyMaterial, "coins" => coinMaterial, _ => null };
        if (sprite != null)
        {
            foreach (var system in new[] { rubyParticlesWaterfallGO, rubyParticlesToCenterGO })
                if (system != null) system.sprite = World.Resources.Sprite(sprite);
        }
        rubyParticlesWaterfallGO?.Play();
        StartCoroutine(Animation());
    }

    private IEnumerator Animation()
    {
        i = 0;
        // 1 / 0.05 makes 20 pops. Sounds rounds the quotient, so a float result just under 20 does
        // not lose one.
        countOfAudioPlay = soundPlayingTime / waitBetweenPlaySoundTime;
        yield return new WaitForSecondsRealtime(waitBeforeSoundPlayTime);
        rubyParticlesToCenterGO?.Play();
        // Not yielded on, so the pops run beside the wait below instead of delaying the climax.
        StartCoroutine(Sounds());
        yield return new WaitForSecondsRealtime(soundPlayingTime);
        flashParticlesGO?.Play();
        ShopKit.Play(World, SoundNames.CoinsPopButton);
        ShopKit.Play(World, SoundNames.Win);
        // Set before Callback, so a handler that reads it already sees true.
        Booked = true;
        Callback();
        yield return new WaitForSecondsRealtime(0.7f);
        ClosePopup();
    }

    // The pops keep their spacing in time, whatever the frame rate: each frame plays the ones now due.
    private IEnumerator Sounds()
    {
        var elapsed = 0f;
        var count = (int)MathF.Round(countOfAudioPlay);
        while (i < count)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
            // Pop number n is due at n * 0.05 s. If a slow frame brings elapsed to 0.12, pops 1
            // and 2 (0.05 and 0.10) play together and pop 3 waits for 0.15. The 1e-4 absorbs
            // rounding in the summed frame times, which could otherwise hold a pop back by a
            // frame.
            while (i < count && (i + 1) * waitBetweenPlaySoundTime <= elapsed + 1e-4f)
            {
                ShopKit.Play(World, SoundNames.Bubble);
                i++;
            }
        }
    }

    public void ClosePopup() => Close();

    public IEnumerator WaitAndStartAnimation(string typeOfCoins)
    {
        yield return new WaitForSecondsRealtime(0.2f);
    }

    public static void Register(World world) => world.Templates.Register(Path, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        var popup = ShopKit.Overlay<RubyToCenterAnimationPopup>(root, shade: 0.6f);
        var glow = UiKit.Icon(world, "Glow", root.transform, "UI/Shine", Vector2.Zero, new Vector2(700, 700));
        glow.color = new Color(1, 0.9f, 0.6f, 0.9f);
        glow.gameObject.AddComponent(new Spin { degreesPerSecond = 40 });
        var fall = UiKit.Element(world, "Waterfall", root.transform, new Vector2(0, -1000), new Vector2(10, 10));
        // Loops until the popup closes. At 30 a second and lives of at most 1.6 s, about 48
        // particles are alive at once, under the cap of 60.
        popup.rubyParticlesWaterfallGO = fall.AddComponent(new ParticleSystem
        {
            playOnAwake = false, looping = true, duration = 1f, emissionRate = 30, shape = EmitterShape.Radial, radius = 420,
            startSpeed = new MinMax(100f, 250f), gravity = new Vector2(0, -1400f), startLifetime = new MinMax(1.2f, 1.6f), startSize = new MinMax(50f, 80f),
            angularVelocity = new MinMax(-200f, 200f), startColor = Color.White, sprite = world.Resources.Sprite("UI/Ruby"), maxParticles = 60,
        });
        var centre = UiKit.Element(world, "ToCenter", root.transform, Vector2.Zero, new Vector2(10, 10));
        // Runs once for 1 s, as long as the pops by default; a longer soundPlayingTime needs a
        // longer duration here. The negative speed sends particles inward from the radius of 500.
        popup.rubyParticlesToCenterGO = centre.AddComponent(new ParticleSystem
        {
            playOnAwake = false, looping = false, duration = 1f, emissionRate = 40, shape = EmitterShape.Radial, radius = 500,
            startSpeed = new MinMax(-600f, -400f), startLifetime = new MinMax(0.7f, 1f), startSize = new MinMax(60f, 90f),
            startColor = Color.White, colorOverLifetime = Gradient.FadeOut(Color.White), sprite = world.Resources.Sprite("UI/Ruby"), maxParticles = 60,
        });
        popup.flashParticlesGO = ShopKit.Burst(world, root.transform, "Flash", "Fx/Star", UiKit.Sun, 30, 900f, 70f, Vector2.Zero);
    }
}
