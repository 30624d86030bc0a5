/*
 * Checks the popups that explain a feature: one line with a picture, three filled steps, a bubble
 * on the map and the sliding Darro. Most are opened through the map with the Open helper, then
 * given a tutorial name that selects their words and sprites. The bubble is instantiated under the
 * map's canvas instead, and the feature buttons open their steps themselves. Animated parts are
 * checked by running the host for a set time or until a condition holds.
 */
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Tests.Map;

public class TutorialPopupTests
{
    /// <summary>
    /// The path picks the template and T the component expected on it. OpenPopup alone does not
    /// promise a popup to work with, so the helper waits for it before handing it out.
    /// </summary>
    private static T Open<T>(MapFixture f, string path) where T : Popup
    {
        f.Map.OpenPopup<T>(path);
        Assert.True(f.WaitForPopup<T>());
        return f.Popup<T>()!;
    }

    /// <summary>
    /// The number in each row is an index into CubeSprite. The last name matches no tutorial, so
    /// line and picture 0 of the star ball remain.
    /// </summary>
    [Theory]
    [InlineData("JellyTutor", "Blast cubes next to the Jelly before it spreads!", 5)]
    [InlineData("DestroyOnlyBoosterTutor", "Use booster to destroy mushroom", 7)]
    [InlineData("NoSuchTutor", "Tap cubes twice next to STAR BALL to collect it!", 0)]
    public void A_text_tutorial_shows_the_line_and_picture_of_its_name_and_an_unknown_name_keeps_the_star_ball(string name, string line, int picture)
    {
        var f = MapFixture.Open(5);
        f.RunUntilSettled();
        var popup = Open<TextTutorialPopup>(f, "TextTutorialPopup");
        popup.SetTutor(name, null);
        Assert.Equal(line, popup.bodyText!.text);
        Assert.Same(popup.CubeSprite[picture], popup.CubeImage!.sprite);
    }

    /// <summary>
    /// The last number is the sprite expected for the second step; -1 means that Fill must leave
    /// that picture as it was.
    /// </summary>
    [Theory]
    [InlineData("DarroShopPopup", "Get more rubies", "Buy beautiful outfits", 2, -1)]
    [InlineData("TournamentPopup", "Get score points", "Win coins and rubies", 0, 1)]
    public void Three_steps_fill_from_the_table_and_the_tournament_shows_two_pictures(string name, string step2, string step3, int picture3, int picture2)
    {
        var f = MapFixture.Open(5);
        f.RunUntilSettled();
        var popup = Open<ThreeStepsTutorialPopup>(f, "ThreeStepsTutorialPopup");
        // Has to be read before Fill, as it is what the -1 row is compared with.
        var before = popup.imageGO[1]!.sprite;
        popup.Fill(name, f.Map);
        Assert.Equal(step2, popup.imageText[1]!.text);
        Assert.Equal(step3, popup.imageText[2]!.text);
        Assert.Same(popup.sprites[picture3], popup.imageGO[2]!.sprite);
        Assert.Same(picture2 < 0 ? before : popup.sprites[picture2], popup.imageGO[1]!.sprite);
        popup.SkipAnimation();
        Assert.False(popup.button!.interactable);
    }

    [Theory]
    [InlineData("collectable", "Meet new friends")]
    [InlineData("island", "Design your island")]
    [InlineData("petshop", "Buy goods for your pets")]
    [InlineData("tournament", "Win coins and rubies")]
    public void A_feature_buttons_first_tap_explains_the_feature_in_three_filled_steps_then_opens_it(string feature, string step3)
    {
        var f = MapFixture.Open(30);
        f.RunUntilSettled();
        // Inactive buttons are searched too, and Single fails if a feature has no button or more
        // than one.
        var button = f.Map.leftColumn!.gameObject.GetComponentsInChildren<Brackenfold.Game.Shop.Rubies.ButtonNewFeaturesOnMap>(true).Single(b => b.nameOfPopup == feature);
        button.OpenPopup();
        Assert.True(f.WaitForPopup<ThreeStepsTutorialPopup>());
        var steps = f.Popup<ThreeStepsTutorialPopup>()!;
        Assert.Equal(["Complete levels", feature == "tournament" ? "Get score points" : "Get more rubies", step3], steps.imageText.Select(t => t!.text));
        // Moving on from the steps must lead to the popup of the same feature, hence the match on
        // nameOfPopup.
        steps.OpenPopup();
        Assert.True(f.H.Host.RunUntil(() => f.Map.currentPopups.OfType<Brackenfold.Game.Shop.Rubies.NewFeaturesRewardedPopup>().Any(p => p.nameOfPopup == feature), 60));
    }

    [Theory]
    [InlineData("StarChest", "The Starchest will open when you score 20 stars.")]
    [InlineData("WheelOfFortune", "Spin the Wheel of Fortune for prizes!")]
    public void The_map_bubble_speaks_of_its_feature_and_only_hides(string name, string opening)
    {
        var f = MapFixture.Open(5);
        f.RunUntilSettled();
        var go = f.World.Instantiate(TutorialOnMapPopup.Path, f.Map.canvas!.transform)!;
        // The name has to be set before the first frame runs, because by the end of that frame the
        // bubble has chosen its text from it.
        go.GetComponent<TutorialOnMapPopup>()!.tutorialName = name;
        f.H.Host.RunFrame();
        var bubble = go.GetComponent<TutorialOnMapPopup>()!;
        Assert.StartsWith(opening, bubble.bodyText!.text);
        Assert.Equal("OK", bubble.buttonText!.text);
        bubble.OnCloseButtonPressed();
        // Closing switches the object off but leaves it alive in the scene.
        Assert.False(go.activeSelf);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Darro_slides_in_plays_one_of_his_moves_slides_back_and_closes()
    {
        var f = MapFixture.Open(5);
        f.RunUntilSettled();
        var popup = Open<DarroSlideFadeInPopup>(f, "DarroSlideFadeInPopup");
        var darro = UiKit.Rect(popup.darroBlock!);
        // The resting place is kept before the slide starts, since both the way out and the way
        // back are measured from it.
        var rest = darro.anchoredPosition;
        popup.StartAnimation();
        f.H.Host.RunSeconds(0.6f);
        Assert.Equal(rest.X + popup.positionSlide, darro.anchoredPosition.X, 1f);
        // The test does not fix which move is played, only that it comes from the popup's own
        // list.
        Assert.Contains(popup.nameOfAnimation, popup.nameOfAnimations);
        Assert.True(f.H.Host.RunUntil(() => popup.IsClosing, 60 * 4));
        Assert.Equal(rest.X, darro.anchoredPosition.X, 1f);
    }
}
