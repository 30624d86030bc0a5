/*
 * Checks how the interface language is chosen and how English and Russian texts are found and
 * shown. In LocalizationText, CheckLanguage picks a language, Fill or Start sets it, and Text or a
 * field gives the words. GetLocalizationText and AddSizeLocalizaionText then produce what a label
 * displays. Device settings reach the language choice through a lookup function, so its test does
 * not depend on the machine's own locale.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Tests.Localization;

public class LocalizationTextTests
{
    /// <summary>
    /// Fill has to run before the instance is read, as it sets both lang and the texts.
    /// </summary>
    private static LocalizationText In(string language)
    {
        var texts = new LocalizationText();
        texts.Fill(language);
        return texts;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_key_has_a_text_in_both_languages(string language)
    {
        var texts = In(language);
        // These are exact counts, so adding or removing a key means changing the numbers too.
        Assert.Equal(131, LocalizationText.Keys.Count);
        Assert.Equal(111, LocalizationText.LabelKeys.Count);
        // The key is passed as the message, so a failure names the text that is empty.
        Assert.All(LocalizationText.Keys, key => Assert.False(string.IsNullOrWhiteSpace(texts.Text(key)), key));
    }

    [Theory]
    [InlineData("level", "Level", "Уровень")]
    [InlineData("move", "Moves", "Хода")]
    [InlineData("ok", "OK", "OK")]
    [InlineData("zestoramaTitle", "Zestorama", "Zestorama")]
    [InlineData("tomorrow", "<size=34>TOMORROW</size>", "ЗАВТРА")]
    [InlineData("dailyGiftTitleText", "Daily Gift", "<size=70>Ежедневный подарок</size>")]
    [InlineData("beforeLosePopupNoRewardedTime", "GET MORE 30 SECONDS\nTO CONTINUE", "ОСТАЛОСЬ СОВСЕМ\nНЕМНОГО ДО ПОБЕДЫ")]
    [InlineData("no", "NO", "NO")]
    [InlineData("contentNotifDay1", "It’s time to play Plumtide! 😏", "Самое время, чтобы повзрывать😏")]
    [InlineData("titleNotifWheelOfFortune", "Your FREE spin is ready! \u2B50\uFE0F", "БЕСПЛАТНОЕ колесо фортуны ждет Вас! \u2B50\uFE0F")]
    public void Texts_read_as_written(string key, string english, string russian)
    {
        // Compared to the letter, with markup, line breaks and emoji, and each language from its
        // own instance. Some rows rightly hold the same words twice, such as OK.
        Assert.Equal(english, In("en").Text(key));
        Assert.Equal(russian, In("ru").Text(key));
    }

    [Fact]
    public void Fields_hold_the_texts_of_their_key()
    {
        var russian = In("ru");
        Assert.Equal("ru", russian.lang);
        Assert.Equal("Цель", russian.goal);
        // The field and the key are two ways to one text and must agree.
        Assert.Equal(russian.goal, russian.Text("goal"));
        Assert.Null(russian.Text("Goal"));    // keys are case-sensitive
    }

    [Theory]
    [InlineData(null, null, null, "ru_RU.UTF-8", "ru")]
    [InlineData(null, null, null, "en_GB.UTF-8", "en")]
    [InlineData(null, "ru_RU.UTF-8", null, "en_US.UTF-8", "ru")]   // LC_ALL wins over LANG
    [InlineData(null, "", "ru_UA", "en_US", "ru")]                 // an empty variable does not count
    [InlineData(null, null, null, "fa_IR.UTF-8", "en")]
    [InlineData(null, null, null, "ar_SA", "en")]
    [InlineData(null, null, null, "C", "en")]
    [InlineData(null, null, null, null, "en")]
    [InlineData("en", null, null, "ru_RU.UTF-8", "en")]             // --lang beats the device
    [InlineData("RU", null, null, "en_US", "ru")]
    [InlineData("ar", null, null, "ru_RU.UTF-8", "ru")]            // an unsupported choice leaves it to the device
    public void Language_comes_from_the_choice_or_the_device(string? choice, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // The first variable that is not empty decides, in the order LC_ALL, LC_MESSAGES, LANG. In
        // the fourth row LC_ALL is empty, so ru_UA gives ru and en_US is not reached. The other
        // locales tried here, and no locale at all, end as English.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The choice is matched without regard to case, so RU gives ru. With ar, which is not
        // supported, ru_RU from the device decides instead.
        Assert.Equal(expected, LocalizationText.CheckLanguage(choice, name => environment.GetValueOrDefault(name)));

        var texts = new LocalizationText();
        // Start must come to the same answer as CheckLanguage and keep it in lang.
        texts.Start(choice, name => environment.GetValueOrDefault(name));
        Assert.Equal(expected, texts.lang);
    }

    [Theory]
    [InlineData("goal", false, "Moves: ", "Goal")]
    [InlineData("goal", true, "Moves: ", "Moves: Goal")]
    [InlineData("Tap to play", false, "x", "Tap to play")]       // not a key: shown as it stands
    [InlineData("titleNotifDay1", false, "x", "titleNotifDay1")] // read by code only, not by labels
    [InlineData("priceText", true, "", "priceText")]
    public void Label_looks_up_its_key(string var, bool isAddToText, string labelText, string expected)
    {
        // With isAddToText the text goes after the label's own, giving "Moves: Goal"; without it
        // the label's own text is replaced.
        var label = new GetLocalizationText(In("en")) { var = var, isAddToText = isAddToText };
        Assert.Equal(expected, label.Apply(labelText));
    }

    [Theory]
    [InlineData("en", "<size=40>Play</size>")]
    [InlineData("ru", "Play")]
    public void Size_markup_follows_the_language(string language, string expected)
    {
        // An empty size means no markup, so Russian gets the bare word and English the size tag
        // with 40.
        var size = new AddSizeLocalizaionText { sizeEn = "40", sizeRu = "" };
        Assert.Equal(expected, size.Apply(language, "Play"));
    }

    [Fact]
    public void Duplicate_component_stays_inert()
    {
        var world = new Engine.World();
        var first = new LocalizationText();
        Assert.True(first.Register(world));
        // The second instance gets false and must not replace the first, which Instance goes on
        // returning.
        Assert.False(new LocalizationText().Register(world));
        Assert.Same(first, LocalizationText.Instance);
    }
}
