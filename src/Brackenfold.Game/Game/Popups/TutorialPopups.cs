/*
 * Holds three separate popups: a three-picture introduction that leads to another popup, a speech
 * bubble on the map, and a figure that slides in, moves and leaves. Each has a Register that
 * stores a builder under its Path once, and the builder creates the widgets and hands them to the
 * component. The introduction needs Fill before its last step can open anything, and the bubble
 * needs tutorialName before Start. The sliding figure does nothing until StartAnimation, then
 * closes itself.
 */
using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Popups;

/// <summary>
/// Introduces a new-features popup in three pictures the first time its map button is tapped;
/// its last step opens the popup it introduced.
/// </summary>
public sealed class ThreeStepsTutorialPopup : Popup
{
    public const string Path = BaseScene.PopupsPath + "ThreeStepsTutorialPopup";
    public const string IdleState = "Idle";

    /// <summary>
    /// The introduced popups: the keys of the texts of steps 2 and 3 and the pictures of steps 2 and 3 (−1: the template's).
    /// A feature's own popup name finds its row with or without the "Popup" ending ("petshop" is "PetShopPopup").
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Step2, string Step3, int Picture3, int Picture2)> Table =
        new Dictionary<string, (string, string, int, int)>(StringComparer.OrdinalIgnoreCase)
        {
            // The numbers are indexes into the sprites list made in Register. The TournamentPopup
            // row gives 0 and 1, so step 3 shows "UI/WheelIcon" and step 2 "UI/Crown3"; with -1,
            // step 2 keeps its "UI/Gift".
            ["DarroShopPopup"] = ("getMoreRubies", "buyBeautifulOutfits", 2, -1),
            ["CollectablePopup"] = ("getMoreRubies", "meetNewFriends", 3, -1),
            ["PetShopPopup"] = ("getMoreRubies", "buyGoodsForYourPets", 4, -1),
            ["IslandPopup"] = ("getMoreRubies", "designYourIsland", 5, -1),
            ["TournamentPopup"] = ("getScorePoints", "winCoinsAndRubies", 0, 1),
        };

    public BaseScene? levelScene;
    public Animator? animationBlock;
    public Sprite?[] sprites = [];
    public Image?[] imageGO = new Image?[3];
    public Text?[] imageText = new Text?[3];
    public string nameOfPopup = "";
    public AnimatedButton? button;

    /// <summary>
    /// The name and scene are stored before the lookup, so a popup without a row can still be
    /// opened by the last step; it just keeps the built-in pictures and blank texts for steps 2 and
    /// 3.
    /// </summary>
    public void Fill(string nameOfPopupFun, BaseScene? levelSceneFun)
    {
        nameOfPopup = nameOfPopupFun;
        levelScene = levelSceneFun;
        // Case is ignored: "petshop" fails the first lookup and finds its row as "petshopPopup" in
        // the second.
        if (!Table.TryGetValue(nameOfPopupFun, out var row) && !Table.TryGetValue(nameOfPopupFun + "Popup", out row)) return;
        if (imageText[1] != null) imageText[1]!.text = LocalizationText.Say(row.Step2);
        if (imageText[2] != null) imageText[2]!.text = LocalizationText.Say(row.Step3);
        // Only the upper end is checked, since each row names a picture for step 3. Step 2 allows
        // -1 and so needs both checks.
        if (row.Picture3 < sprites.Length && imageGO[2] != null) imageGO[2]!.sprite = sprites[row.Picture3];
        if (row.Picture2 >= 0 && row.Picture2 < sprites.Length && imageGO[1] != null) imageGO[1]!.sprite = sprites[row.Picture2];
    }

    public void SkipAnimation()
    {
        if (button != null) button.interactable = false;
        // Idle holds the steps at full size, so switching to it ends their staggered entry at
        // once.
        animationBlock?.Play(IdleState);
    }

    /// <summary>The last step: closes and opens the popup it introduced.</summary>
    public void OpenPopup()
    {
        // A second tap while the popup is closing would otherwise open the next one twice.
        if (IsClosing) return;
        // Scene and name are copied before Close, so opening the next popup does not depend on
        // this one's fields afterwards.
        var scene = levelScene ?? parentScene;
        var name = nameOfPopup;
        Close();
        // With no scene, no name or no template for it, the popup simply closes.
        if (scene != null && name.Length > 0 && World.Templates.Has(BaseScene.PopupPath(name)))
            scene.OpenPopup<Popup>(name, p => p.parentScene = scene);
    }

    /// <summary>The three steps come in one after the other.</summary>
    public static AnimatorController CreateController()
    {
        var steps = new AnimationClip("Steps");
        for (var i = 0; i < 3; i++)
        {
            // Step 0 grows from 0.2 to 0.55 seconds, step 1 from 0.65 to 1.0 and step 2 from 1.1
            // to 1.45, so each begins 0.1 after the one before is done.
            var t = 0.2f + 0.45f * i;
            // The key at 0 keeps the step invisible until its turn. "Step0" to "Step2" are the
            // names Register gives the children, so both have to change together.
            steps.Scale("Step" + i, new Keyframe<float>(0, 0f), new Keyframe<float>(t, 0f, Ease.OutBack), new Keyframe<float>(t + 0.35f, 1f));
        }
        var idle = new AnimationClip(IdleState);
        for (var i = 0; i < 3; i++) idle.Scale("Step" + i, new Keyframe<float>(0, 1f));
        var controller = new AnimatorController();
        controller.AddState("Steps", steps);
        controller.AddState(IdleState, idle);
        return controller;
    }

    public static void Register(World world)
    {
        // Repeated calls are harmless: the first registration stays.
        if (world.Templates.Has(Path)) return;
        world.Templates.Register(Path, root =>
        {
            var kit = new PopupBuilder(root, new Vector2(960, 1300));
            var popup = root.AddComponent<ThreeStepsTutorialPopup>();
            kit.Title(LocalizationText.Say("newUpdate"));
            kit.CloseButton(popup.Close);
            // Table refers to these by position, so new pictures belong at the end.
            popup.sprites = [.. new[] { "UI/WheelIcon", "UI/Crown3", "UI/AvatarMike", "Game/Collectable", "UI/Candy", "Map/Tree" }.Select(n => world.Resources.Sprite(n))];
            string[] firsts = ["UI/Ruby", "UI/Gift", "UI/AvatarDarro"];
            var block = new GameObject(world, "Steps", kit.Face.transform);
            UiKit.Rect(block).Stretch(0, 170, 0, 260);
            for (var i = 0; i < 3; i++)
            {
                // The panels start at y 140, 410 and 680 and are 240 high, which leaves 30 between
                // them.
                var step = UiKit.Image(world, "Step" + i, block.transform, UiKit.PanelSprite, Color.White, new Vector2(0, 140 + 270 * i), new Vector2(840, 240), new Vector2(0.5f, 0));
                step.raycastTarget = false;
                popup.imageGO[i] = UiKit.Icon(world, "Picture", step.transform, firsts[i], new Vector2(110, 0), new Vector2(180, 180), new Vector2(0, 0.5f));
                // The first step reads the same for each introduced popup; the other two stay
                // blank until Fill.
                var label = UiKit.Label(world, "Text", step.transform, i == 0 ? LocalizationText.Say("completeLevels") : "", UiKit.BodySize, UiKit.Ink, alignment: TextAnchor.MiddleLeft);
                UiKit.Rect(label.gameObject).Stretch(230, 10, 30, 10);
                popup.imageText[i] = label;
            }
            // Sits on the block because the clips address its children by name. Unscaled time lets
            // the steps appear even while the game clock stands still.
            popup.animationBlock = block.AddComponent(new Animator { controller = CreateController(), unscaledTime = true });
            // The cast relies on PrimaryButton making an AnimatedButton; another type would throw
            // while the popup is being built.
            popup.button = (AnimatedButton)kit.PrimaryButton(MapTexts.Ok, popup.OpenPopup, "NextButton").button;
        });
    }
}

/// <summary>A speech bubble on the map for the star chest or the wheel; it belongs to the map and only hides.</summary>
public sealed class TutorialOnMapPopup : Popup
{
    public const string Path = "Map/TutorialOnMap";

    public Text? bodyText;
    public Text? buttonText;
    /// <summary>"StarChest" or "WheelOfFortune".</summary>
    public string tutorialName = "StarChest";

    /// <summary>
    /// tutorialName is read only here, so the owner sets it before this runs. An unknown name
    /// leaves the text as it was.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (bodyText != null)
            bodyText.text = tutorialName switch
            {
                "StarChest" => LocalizationText.Say("TutorChestLevel3"),
                "WheelOfFortune" => LocalizationText.Say("wheelOfFortuneTutorialMapPopupText"),
                _ => bodyText.text,
            };
        if (buttonText != null) buttonText.text = LocalizationText.Say("ok");
    }

    /// <summary>
    /// Hides instead of closing, so the owner can show the same object again.
    /// </summary>
    public void OnCloseButtonPressed() => gameObject.SetActive(false);

    /// <summary>Darro with a bubble and an OK; the owner places it and sets <see cref="tutorialName"/>.</summary>
    public static void Register(World world)
    {
        if (world.Templates.Has(Path)) return;
        world.Templates.Register(Path, root =>
        {
            UiKit.Rect(root).Stretch();
            root.AddComponent(new Image { color = new Color(0.1f, 0.03f, 0.14f, 0.5f) });
            var popup = root.AddComponent<TutorialOnMapPopup>();
            UiKit.Icon(world, "Darro", root.transform, "UI/Darro_Pointing", new Vector2(-260, 300), new Vector2(320, 320));
            var bubble = UiKit.Image(world, "Bubble", root.transform, "UI/SpeechBubble", Color.White, new Vector2(80, -20), new Vector2(820, 380));
            bubble.raycastTarget = false;
            popup.bodyText = UiKit.Label(world, "Text", bubble.transform, "", UiKit.BodySize, UiKit.Ink);
            UiKit.Rect(popup.bodyText.gameObject).Stretch(50, 30, 40, 60);
            var (_, label) = UiKit.Button(world, "OkButton", root.transform, MapTexts.Ok, UiKit.Primary, new Vector2(80, 260), new Vector2(360, 140), popup.OnCloseButtonPressed);
            popup.buttonText = label;
        });
    }
}

/// <summary>Darro slides in, does one of his moves and slides out again.</summary>
public sealed class DarroSlideFadeInPopup : Popup
{
    public const string Path = BaseScene.PopupsPath + "DarroSlideFadeInPopup";

    public GameObject? darroBlock;
    /// <summary>
    /// Distance to the right of the resting place. From the template's x of -700 the figure goes to
    /// -300 and back.
    /// </summary>
    public int positionSlide = 400;
    public float timeToSlide = 0.5f;
    public string[] nameOfAnimations = ["DarroComboBoosters3", "DarroComboBoosters2", "DarroWait3"];
    public string nameOfAnimation = "";

    public void StartAnimation() => StartCoroutine(Slide());

    private IEnumerator Slide()
    {
        // Without a figure there is nothing to wait for, so the popup closes at once and does not
        // stay open empty.
        if (darroBlock == null) { ClosePopup(); yield break; }
        nameOfAnimation = nameOfAnimations.Length == 0 ? "" : nameOfAnimations[Random.Range(0, nameOfAnimations.Length)];
        var animator = darroBlock.GetComponent<Animator>();
        // Off during the slide in, so the chosen move starts only once the figure has arrived.
        if (animator != null) animator.enabled = false;
        var rt = UiKit.Rect(darroBlock);
        // Both slides add to this starting place, so the figure ends where it began.
        var rest = rt.anchoredPosition;
        yield return World.Tweens.Value(darroBlock, 0, positionSlide, timeToSlide, x => rt.anchoredPosition = rest + new Vector2(x, 0), Ease.InQuad);
        var length = 0f;
        if (animator != null)
        {
            animator.enabled = true;
            if (animator.HasState(nameOfAnimation)) animator.Play(nameOfAnimation);
            length = animator.GetStateLength(nameOfAnimation);
        }
        // The way out begins 0.1 seconds before the move ends: a move of 0.8 waits 0.7, which with
        // two slides of 0.5 makes 1.7 in all. Math.Max keeps the wait from going negative when
        // there is no animator.
        yield return new WaitForSeconds(Math.Max(0, length - 0.1f));
        yield return World.Tweens.Value(darroBlock, positionSlide, 0, timeToSlide, x => rt.anchoredPosition = rest + new Vector2(x, 0), Ease.InQuad);
        ClosePopup();
    }

    public void ClosePopup() => Close();

    /// <summary>Darro's three moves: a happy hop, a double bounce and a wait with a wiggle.</summary>
    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController();
        controller.AddState("Idle", null);
        // The state names have to match nameOfAnimations, from which Slide picks one. The three
        // moves last 0.6, 0.8 and 0.6 seconds, and Slide takes its wait from that length.
        controller.AddState("DarroComboBoosters3", new AnimationClip("DarroComboBoosters3")
            .Scale("", new Keyframe<float>(0, 1f), new Keyframe<float>(0.25f, 1.15f, Ease.OutBack), new Keyframe<float>(0.6f, 1f)));
        controller.AddState("DarroComboBoosters2", new AnimationClip("DarroComboBoosters2")
            .Scale("", new Keyframe<float>(0, 1f), new Keyframe<float>(0.2f, 1.1f), new Keyframe<float>(0.4f, 1f), new Keyframe<float>(0.6f, 1.1f), new Keyframe<float>(0.8f, 1f)));
        controller.AddState("DarroWait3", new AnimationClip("DarroWait3")
            .Rotation("", new Keyframe<float>(0, 0f), new Keyframe<float>(0.2f, 8f), new Keyframe<float>(0.4f, -8f), new Keyframe<float>(0.6f, 0f)));
        return controller;
    }

    public static void Register(World world)
    {
        if (world.Templates.Has(Path)) return;
        world.Templates.Register(Path, root =>
        {
            UiKit.Rect(root).Stretch();
            root.AddComponent<CanvasGroup>();
            var popup = root.AddComponent<DarroSlideFadeInPopup>();
            var darro = UiKit.Icon(world, "Darro", root.transform, "UI/Darro_Happy", new Vector2(-700, 300), new Vector2(400, 400));
            darro.gameObject.AddComponent(new Animator { controller = CreateController() });
            popup.darroBlock = darro.gameObject;
        });
    }
}
