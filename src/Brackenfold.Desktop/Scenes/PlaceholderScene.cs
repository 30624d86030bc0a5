/*
 * Fills a given world with a small working screen through one call to Build. World objects come
 * first, then a canvas tree whose images and texts are made by ImageAt and Label; both pass their
 * rectangle to Place, which turns canvas coordinates into an offset from the parent. A parent
 * therefore has to be placed before its children. Once Build has returned, the screen lives on
 * through the button's click handler, which captures the tap count, burst, label, progress fill
 * and cubes, and through Conveyor, which shifts the belt's cubes on every update.
 */
using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;

namespace Brackenfold.Desktop.Scenes;

/// <summary>
/// The scene the window shows while the game has no start-up scene of its own: a row of cubes in
/// the world, the title, a text in English and Russian, a line in Arabic script and a button that
/// answers taps. It exercises every kind of drawing the game needs.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "DesktopPlaceholder";

    /// <summary>Colours the screenshot test looks for.</summary>
    public static readonly Color Background = new(0.17f, 0.23f, 0.42f);
    /// <summary>
    /// Tints the button only while it wears the generated panel shape; Build resets the tint to
    /// white when the art's own picture is found.
    /// </summary>
    public static readonly Color ButtonColor = new(0.98f, 0.62f, 0.16f);
    /// <summary>
    /// Tints the card whichever sprite Pick returns, so unlike the button's colour it stays in
    /// force with the art's picture too.
    /// </summary>
    public static readonly Color PanelColor = new(0.96f, 0.95f, 0.99f);

    /// <summary>The button's rectangle in canvas units (1080×1920, top-left origin).</summary>
    public static readonly Rect ButtonRect = new(240, 1380, 600, 190);
    /// <summary>Where the line in Arabic script is set, in canvas units.</summary>
    public static readonly Rect ArabicRect = new(80, 1700, 920, 180);
    /// <summary>The clipped strip the belt of cubes runs through, in canvas units.</summary>
    public static readonly Rect BeltRect = new(140, 1600, 800, 90);
    /// <summary>The card behind the texts, in canvas units.</summary>
    public static readonly Rect PanelRect = new(90, 620, 900, 560);

    /// <summary>
    /// Persian text, stored in reading order. Build hands it over as it stands, so joining the
    /// letters and running them right to left is left to the text drawing.
    /// </summary>
    public const string Arabic = "تو تمام سطوح رو کامل کردی! سطوح جدید به زودی اضافه میشن. با ما همراه باش!";

    public static void Build(World world)
    {
        var cameraObject = new GameObject(world, "Main Camera");
        cameraObject.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = Background;

        // Kept for the click handler, which makes these cubes hop on every tap.
        var cubes = new List<GameObject>();
        for (var i = 0; i < 6; i++)
        {
            var cube = new GameObject(world, $"Cube{i + 1}");
            // Steps of 0.92 from -2.3 put the sixth cube at 2.3, so the row is centred on x = 0.
            // At a scale of 0.68 the step leaves room between neighbours.
            cube.transform.localPosition = new Vector3(-2.3f + i * 0.92f, 2.35f, 0);
            cube.transform.localScale = new Vector3(0.68f, 0.68f, 1);
            var sr = cube.AddComponent<SpriteRenderer>();
            sr.sprite = world.Resources.Sprite($"Game/Block{i + 1}");
            sr.sortingLayer = SortingLayers.Pieces;
            cubes.Add(cube);
        }

        // Glitter drifting up off the row of cubes, all the time.
        var glitter = new GameObject(world, "Glitter");
        glitter.transform.localPosition = new Vector3(0, 1.9f, 0);
        var sparkle = world.Resources.Sprites.Get("Fx/Sparkle");
        // At 9 particles a second living at most 2.2 seconds, about 20 are alive at once, well
        // under the cap of 40. Raise the cap along with the rate or the lifetime. The fixed seed
        // is there to keep the random choices repeatable.
        glitter.AddComponent(new ParticleSystem
        {
            looping = true,
            duration = 2f,
            emissionRate = 9f,
            maxParticles = 40,
            randomSeed = 7,
            shape = EmitterShape.Cone,
            direction = 90f,
            spread = 50f,
            radius = 2.6f,
            startSpeed = new MinMax(0.3f, 0.8f),
            startLifetime = new MinMax(1.2f, 2.2f),
            startSize = new MinMax(0.12f, 0.3f),
            angularVelocity = new MinMax(-90f, 90f),
            startColor = new Color(1f, 0.95f, 0.7f, 0.9f),
            colorOverLifetime = Gradient.FadeOut(Color.White),
            sprite = sparkle,
            sortingLayer = SortingLayers.Effects,
        });

        var canvas = Canvas.Create(world, "Canvas", 0);
        var root = canvas.transform;

        var title = Label(world, root, "Title", "Plumtide", 150, new Rect(0, 150, 1080, 220));
        title.shadowColor = new Color(0, 0, 0, 0.35f);
        for (var side = -1; side <= 1; side += 2)
        {
            // The last 50 is half the star's width, so the stars are centred 420 units either side
            // of the middle at 540: their left edges fall at 70 and 910.
            var star = ImageAt(world, root, "Star", new Rect(540 + side * 420 - 50, 210, 100, 100), new Color(1f, 0.84f, 0.2f));
            star.sprite = Pick(world, "UI/StarOn", GeneratedSheet.Star);
            star.preserveAspect = true;
            // Decoration steps aside for taps, as do the card, the progress bar and the belt; the
            // button's image is left at its default.
            star.raycastTarget = false;
        }

        var panel = ImageAt(world, root, "Card", PanelRect, PanelColor);
        panel.sprite = Pick(world, "UI/Panel", GeneratedSheet.Panel);
        panel.type = ImageType.Sliced;
        panel.raycastTarget = false;
        // Dark, because Label falls back to white, which would hardly show on the near-white card.
        var ink = new Color(0.2f, 0.16f, 0.35f);
        // Inset gives (140, 660, 800, 230) here and y = 910 for the Russian text, so the two
        // blocks are 20 units apart and the lower one ends 40 above the card's bottom edge.
        var english = Label(world, panel.transform, "English", "Tap the cubes in groups\nof two or more!", 64, Inset(PanelRect, 50, 40, 230), ink);
        english.alignment = TextAnchor.UpperCenter;
        var russian = Label(world, panel.transform, "Russian", "Взрывайте группы <size=80>кубиков</size>\nот двух и больше!", 64, Inset(PanelRect, 50, 290, 230), ink);
        russian.alignment = TextAnchor.UpperCenter;

        var progress = ImageAt(world, root, "ProgressBack", new Rect(190, 1250, 700, 40), new Color(0, 0, 0, 0.3f));
        progress.raycastTarget = false;
        // The same canvas rectangle as its parent, which Place turns into an offset of (0, 0), so
        // the fill covers the bar exactly.
        var fill = ImageAt(world, progress.transform, "ProgressFill", new Rect(190, 1250, 700, 40), new Color(0.45f, 0.85f, 0.4f));
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;

        var buttonImage = ImageAt(world, root, "PlayButton", ButtonRect, ButtonColor);
        buttonImage.sprite = Pick(world, "UI/ButtonOrange", GeneratedSheet.Panel);
        // The sprite's name tells which of the two Pick found. The art brings its own colours, so
        // the orange tint is only wanted on the generated shape.
        if (buttonImage.sprite.name != GeneratedSheet.Panel) buttonImage.color = Color.White;
        buttonImage.type = ImageType.Sliced;
        var button = buttonImage.gameObject.AddComponent<Button>();
        // Stars burst out of the button on every tap; in a canvas an effect works in canvas units.
        var burstObject = new GameObject(world, "TapBurst", buttonImage.transform);
        var burstRect = burstObject.AddComponent<RectTransform>();
        // Anchored at the button's middle with no offset, so the burst starts from the centre
        // whatever the button's size.
        burstRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        // Stays idle until the click handler calls Play. Each play asks for 16 particles at time
        // 0, and the cap of 24 bounds how many can be alive when taps follow quickly.
        var burst = burstObject.AddComponent(new ParticleSystem
        {
            playOnAwake = false,
            duration = 0.5f,
            maxParticles = 24,
            shape = EmitterShape.Radial,
            bursts = { new ParticleBurst(0f, 16) },
            startSpeed = new MinMax(500f, 900f),
            startLifetime = new MinMax(0.5f, 0.8f),
            startSize = new MinMax(40f, 70f),
            angularVelocity = new MinMax(-180f, 180f),
            gravity = new Vector2(0, -1400f),
            startColor = new Color(1f, 0.86f, 0.3f),
            colorOverLifetime = Gradient.FadeOut(Color.White),
            sprite = world.Resources.Sprites.Get("Fx/Star") ?? world.Resources.Sprite(GeneratedSheet.Star),
        });
        var buttonLabel = Label(world, buttonImage.transform, "Label", "Play · Играть", 72, new Rect(ButtonRect.x + 20, ButtonRect.y + 10, ButtonRect.width - 40, ButtonRect.height - 20));
        buttonLabel.outlineColor = new Color(0.55f, 0.3f, 0.05f);
        buttonLabel.outlineWidth = 3;

        // A belt of cubes sliding through a clipped window: what scroll views rely on.
        var belt = ImageAt(world, root, "Belt", BeltRect, new Color(0, 0, 0, 0.25f));
        belt.raycastTarget = false;
        belt.gameObject.AddComponent<RectMask>();
        var beltCubes = new List<RectTransform>();
        // Ten cubes 100 units apart take up 1000 units, the length given to Conveyor below. Change
        // the count or the spacing and that length must follow, or a gap or an overlap appears
        // where the belt wraps.
        for (var i = 0; i < 10; i++)
        {
            var cube = ImageAt(world, belt.transform, $"BeltCube{i}", new Rect(BeltRect.x + i * 100, BeltRect.y + 5, 80, 80), Color.White);
            // Runs through the six block pictures and starts again: cube 6 shows Block1 and cube 9
            // shows Block4.
            cube.sprite = world.Resources.Sprite($"Game/Block{i % 6 + 1}");
            cube.raycastTarget = false;
            beltCubes.Add(cube.rectTransform);
        }
        belt.gameObject.AddComponent(new Conveyor(beltCubes, 1000f, 90f));

        var arabic = Label(world, root, "Persian", Arabic, 54, ArabicRect);
        arabic.color = new Color(1, 1, 1, 0.9f);

        // Captured by the handler below, so the count lasts as long as the button and starts from
        // 0 with each Build.
        var taps = 0;
        button.onClick += () =>
        {
            taps++;
            burst.Play();
            // A missing clip only means a silent tap; the rest of the handler still runs.
            if (world.Resources.LoadClip("Button") is { } click) world.Audio.PlayOneShot(click, 1f);
            buttonLabel.text = taps == 1 ? "Tapped once" : $"Tapped {taps} times";
            // Ten taps fill the bar: 3 taps give 0.3, and from the tenth on it stays at 1.
            // Dividing by 10f keeps the fraction that an integer division would drop.
            fill.fillAmount = Math.Min(1f, taps / 10f);
            foreach (var cube in cubes)
            {
                var start = cube.transform.localPosition;
                // Both moves are passed as functions rather than as tweens already made, so the
                // sequence decides when each one is created. Together they last 0.32 seconds.
                world.Tweens.Sequence(cube)
                    .Append(() => world.Tweens.MoveLocal(cube, start + new Vector3(0, 0.35f, 0), 0.12f, Ease.OutQuad))
                    .Append(() => world.Tweens.MoveLocal(cube, start, 0.2f, Ease.OutBounce))
                    .Play();
            }
        };
    }

    // The art's picture when the atlas has it, the window's own plain shape otherwise.
    private static Sprite Pick(World world, string art, string generated) =>
        world.Resources.Sprites.Get(art) ?? world.Resources.Sprite(generated);

    /// <summary>
    /// Trims the width on both sides but takes the height as given, so several blocks can be
    /// stacked in one card. A side of 50 turns the card's 900 into 800.
    /// </summary>
    private static Rect Inset(Rect r, float side, float top, float height) => new(r.x + side, r.y + top, r.width - 2 * side, height);

    /// <summary>
    /// The rectangle is in canvas units even for a nested image; the parent's own position is
    /// subtracted in Place.
    /// </summary>
    private static Image ImageAt(World world, Transform parent, string name, Rect r, Color color)
    {
        var go = new GameObject(world, name, parent);
        Place(go.AddComponent<RectTransform>(), parent, r);
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// Takes its rectangle in canvas units, as ImageAt does. Leaving the colour out gives white.
    /// </summary>
    private static Text Label(World world, Transform parent, string name, string text, float size, Rect r, Color? color = null)
    {
        var go = new GameObject(world, name, parent);
        Place(go.AddComponent<RectTransform>(), parent, r);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color ?? Color.White;
        return label;
    }

    // Positions are given in canvas units; a child's rectangle is relative to its parent's.
    private static void Place(RectTransform rt, Transform parent, Rect canvasRect)
    {
        // A parent without a RectTransform counts as the whole canvas with its origin at (0, 0).
        var parentRect = parent.gameObject.GetComponent<RectTransform>()?.canvasRect ?? new Rect(0, 0, 1080, 1920);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        // With anchors and pivot at zero this is the plain distance between the two corners. The
        // English text at (140, 660) in the card at (90, 620) gets (50, 40).
        rt.anchoredPosition = new Vector2(canvasRect.x - parentRect.x, canvasRect.y - parentRect.y);
        rt.sizeDelta = new Vector2(canvasRect.width, canvasRect.height);
    }

    /// <summary>Moves its items left at a steady speed and wraps them round after <c>length</c> units.</summary>
    private sealed class Conveyor(List<RectTransform> items, float length, float speed) : Component
    {
        protected override void Update()
        {
            // Scaled by the frame's time, so the speed does not depend on the frame rate: 90 units
            // a second, a full round in about 11 seconds.
            var step = speed * Time.deltaTime;
            foreach (var item in items)
            {
                var p = item.anchoredPosition;
                p.X -= step;
                // At -100 an 80-unit cube is already wholly left of the strip, and adding 1000
                // puts it near 900, past the strip's right edge at 800, so the jump is hidden.
                // Adding the length rather than setting a fixed position keeps the spacing even:
                // -100.5 becomes 899.5.
                if (p.X < -100) p.X += length;
                item.anchoredPosition = p;
            }
        }
    }
}
