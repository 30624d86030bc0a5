/*
 * Holds the game's on-screen texts as one string field per key and connects those fields with key
 * names given as strings. SetText writes a field by name, and code reads it back either directly
 * or through Text. Keys lists names for walking through the table, and LabelKeys is the narrower
 * set that GetLocalizationText.FindVar checks before it calls Text. Names come from nameof, so a
 * field's exact spelling and case is its key. The fields belong to an instance, while the two name
 * lists are static and shared. The tables are kept by hand and have to change together.
 */
namespace Brackenfold.Game.Common;

// One public field per text, named by its key, so screens can read LocalizationText.Instance.goal.
public sealed partial class LocalizationText
{
    /// <summary>
    /// A new text needs a field here, an entry in Keys, an arm in Text and a case in SetText, plus
    /// an entry in LabelKeys if a label template may name it. The compiler checks none of this:
    /// without the SetText case, filling the key throws, and without the Text arm a lookup gives
    /// null. Renaming a field also renames its key through nameof, so data or templates that hold
    /// the old spelling as a string stop matching.
    /// </summary>
    public string coinshopTitlePackWelcomePack = "";
    public string coinshopTitlePackLightPack = "";
    public string coinshopTitlePackJellyPack = "";
    public string coinshopTitlePackLollipopPack = "";
    public string coinshopTitlePackMarshmallowPack = "";
    public string darroShopTitleInPopup = "";
    public string darroShopTextInPopup = "";
    /// <summary>
    /// The plural and the singular are two independent keys, and nothing here picks between them by
    /// number. Code that shows a count has to choose the field itself, for example move for 1 and
    /// moves for 5 in English.
    /// </summary>
    public string moves = "";
    public string move = "";
    public string welcomePackPopupButtonBuy = "";
    /// <summary>
    /// Left out of LabelKeys, though Keys, Text and SetText have it. A label whose var is
    /// "priceText" therefore shows the word priceText itself, because FindVar treats a name outside
    /// LabelKeys as literal text. Code can still read the field or call Text("priceText").
    /// </summary>
    public string priceText = "";
    public string level = "";
    /// <summary>
    /// This text and levelRefusedText can be filled through SetText but have no entry in Keys,
    /// LabelKeys or Text. Text("levelRefusedTitle") gives null and a label naming it shows the
    /// name, so code reads the two fields directly. A loop over Keys does not visit them.
    /// </summary>
    public string levelRefusedTitle = "";
    public string levelRefusedText = "";
    public string levelStarChestOpen = "";
    public string full = "";
    /// <summary>
    /// The titleNotif and contentNotif fields come in pairs with the same ending, one pair for each
    /// notification. Both halves are outside LabelKeys, so they are reached from code by field or
    /// through Text and not by a label's var. Keep the endings identical within a pair, so that a
    /// key put together from prefix and ending finds both halves.
    /// </summary>
    public string titleNotifAllLivesRestored = "";
    public string contentNotifAllLivesRestored = "";
    public string titleNotifOneLiveRestored = "";
    public string contentNotifOneLiveRestored = "";
    /// <summary>
    /// The number is part of the name and not an index: there are pairs for 1, 3 and 7 and none
    /// between. Text("titleNotifDay3") finds a text, while Text("titleNotifDay2") falls to the null
    /// arm, so code that builds the key from a day count has to keep to these three values.
    /// </summary>
    public string titleNotifDay1 = "";
    public string contentNotifDay1 = "";
    public string titleNotifDay3 = "";
    public string contentNotifDay3 = "";
    public string titleNotifDay7 = "";
    public string contentNotifDay7 = "";
    /// <summary>
    /// Not to be confused with dailyGiftTitleText further down: that one is in LabelKeys and can be
    /// named by a label, this one cannot.
    /// </summary>
    public string titleNotifDailyGift = "";
    public string contentNotifDailyGift = "";
    public string titleNotifWheelOfFortune = "";
    public string contentNotifWheelOfFortune = "";
    public string zestoramaTitle = "";
    /// <summary>
    /// This key and the two after it are plain English words that are also in LabelKeys. A template
    /// that puts "day" into var gets the translated text and never the literal word, since FindVar
    /// tests for a key first. The match is case-sensitive, so "Day" is no key and would be shown as
    /// it stands.
    /// </summary>
    public string day = "";
    public string today = "";
    public string tomorrow = "";
    public string dailyGiftBottomText = "";
    public string dailyGiftTopText = "";
    public string dailyGiftTitleText = "";
    /// <summary>
    /// The lower-case t in the middle is part of the key and differs from dailyGiftTopText.
    /// Text("dailyGiftTopTextSecond") gives null, and SetText with that spelling throws. Changing
    /// the case here means changing the stored key and any template that names it in the same step.
    /// </summary>
    public string dailyGifttopTextSecond = "";
    /// <summary>
    /// The fortuneWheelShopBtn keys are separate from the fortuneWheelBtn keys further down, even
    /// where the endings agree: fortuneWheelShopBtnBuySpin and fortuneWheelBtnBuySpin are two
    /// fields, and filling one leaves the other as it was.
    /// </summary>
    public string fortuneWheelShopBtnFreeSpin = "";
    public string fortuneWheelShopBtnAdsFreeSpin = "";
    public string fortuneWheelShopBtnBuySpin = "";
    /// <summary>
    /// Each booster has a boosterName and a boosterDescription field with a shared ending. A key
    /// joined from prefix and ending works only with the exact spelling, so "boosterName" +
    /// "Dynamite" is found and "boosterName" + "dynamite" gives null from Text. A new booster needs
    /// both fields, each entered in the tables.
    /// </summary>
    public string boosterNameHorizontalBomb = "";
    public string boosterDescriptionHorizontalBomb = "";
    public string boosterNameVerticalBomb = "";
    public string boosterDescriptionVerticalBomb = "";
    public string boosterNameDynamite = "";
    public string boosterDescriptionDynamite = "";
    public string boosterNameColorBomb = "";
    public string boosterDescriptionColorBomb = "";
    public string boosterNameBombLine = "";
    public string boosterDescriptionBombLine = "";
    /// <summary>
    /// Tutorial texts follow several naming patterns: the ones here end in Tutor, while later ones
    /// begin with tutor, TutorChest or textTutor, or end in Tutorial. A search by one prefix or
    /// ending misses some of them, so walk Keys or look up the exact name.
    /// </summary>
    public string flyingBoxTutor = "";
    public string bubbleTutor = "";
    public string box3Tutor = "";
    public string colourBallsTutor = "";
    public string box2GravityTutor = "";
    public string jellyTutor = "";
    public string colourBalloonTutor = "";
    public string destroyOnlyBoosterTutor = "";
    /// <summary>
    /// The two variants, for moves and for time, are label keys, but beforeLosePopupTitle, the last
    /// field, is not. The popup's title therefore has to be set from code, while these two can also
    /// come from a template.
    /// </summary>
    public string beforeLosePopupNoRewardedMoves = "";
    public string beforeLosePopupNoRewardedTime = "";
    public string buyCoinsPopupSpinBtnFree = "";
    /// <summary>
    /// Short words such as ok, max and off are label keys too, so a template cannot show them
    /// literally in this exact lower-case form. "OK" in capitals is no key and passes through
    /// FindVar unchanged.
    /// </summary>
    public string ok = "";
    public string max = "";
    public string off = "";
    public string rials = "";
    public string badgeSave = "";
    public string goal = "";
    /// <summary>
    /// Outside LabelKeys, unlike the wheelOfFortune text on the next line, although the two names
    /// follow the same pattern. A label naming this key would show the key name; a label naming the
    /// other shows its text.
    /// </summary>
    public string starChestTutorialMapPopupText = "";
    public string wheelOfFortuneTutorialMapPopupText = "";
    public string animals = "";
    public string amazingAdventure = "";
    public string collectablePopupTopText = "";
    public string popupWatchRewardedVideoAndGetPrizeText = "";
    /// <summary>
    /// free and loading are keys of their own beside freeOnMap and loadingOnMap near the end. Text
    /// does not fall back from one to the other, so both members of a pair have to be filled.
    /// </summary>
    public string free = "";
    public string loading = "";
    public string clothingStore = "";
    public string clothingStorePopupTopText = "";
    public string fantasyIsland = "";
    public string islandPopupTopText = "";
    public string tournament = "";
    public string tournamentPopupTopText = "";
    public string petShop = "";
    public string petShopPopupTopText = "";
    public string specialOffer = "";
    public string superValuePack = "";
    public string completeLevels = "";
    public string getMoreRubies = "";
    public string buyBeautifulOutfits = "";
    public string meetNewFriends = "";
    public string buyGoodsForYourPets = "";
    public string getScorePoints = "";
    public string winCoinsAndRubies = "";
    public string designYourIsland = "";
    public string getX2 = "";
    public string reward = "";
    /// <summary>
    /// The bare word continue is a C# keyword and could not be a field name without an @ sign, so
    /// this key carries the ending Text. The key string is "continueText", and SetText("continue",
    /// …) throws.
    /// </summary>
    public string continueText = "";
    public string areYouSure = "";
    /// <summary>
    /// The spelling Vaild is part of the key through nameof. Correcting it here alone would make
    /// SetText refuse the old name and turn a template's var with the old spelling into literal
    /// text.
    /// </summary>
    public string thisOfferIfOnlyVaildNow = "";
    /// <summary>
    /// The longer question is not in LabelKeys, while areYouSure is. The lookup compares whole
    /// names, so the shared beginning does not help: a label naming this one shows the key name,
    /// and its text has to be read by code.
    /// </summary>
    public string areYouSureYouWantToTurnItDown = "";
    public string yes = "";
    public string no = "";
    /// <summary>
    /// Starts with a capital T, unlike the other fields, and is a different key from tutorChestLvl
    /// further down. Lookups are case-sensitive, so "tutorChestLevel3" matches neither: Text gives
    /// null and SetText throws.
    /// </summary>
    public string TutorChestLevel3 = "";
    public string winsStreakText = "";
    public string winsStreakBonusText = "";
    public string candyRush = "";
    /// <summary>
    /// Another title and content pair of the same kind as the notification texts near the top,
    /// declared apart from them. It is likewise outside LabelKeys, so a change to how notification
    /// texts are looked up has to include this pair.
    /// </summary>
    public string titleNotifNewFeaturesRewarded = "";
    public string contentNotifNewFeaturesRewarded = "";
    public string claimBtn = "";
    public string freeGift = "";
    public string newUpdate = "";
    public string update = "";
    public string yourScore = "";
    public string fortuneWheelTitle = "";
    public string fortuneWheelBtnBuySpin = "";
    public string fortuneWheelBtnWatchVideoAndSpin = "";
    public string fortuneWheelBtnClaimPrize = "";
    public string minutes = "";
    public string preboosterTutorial = "";
    /// <summary>
    /// A text in two parts with a key for each. Nothing in this class joins them, so a screen that
    /// wants the whole message reads P1 and P2 and decides itself what goes between them.
    /// </summary>
    public string textTutorStoneP1 = "";
    public string textTutorStoneP2 = "";
    public string yourReward = "";
    public string pickUp = "";
    public string bonus = "";
    public string tryAgain = "";
    public string levelFailed = "";
    public string tutorChestLvl = "";
    public string tutorWheelOfFortune = "";
    public string tutorCreateBooster = "";
    public string freeOnMap = "";
    public string loadingOnMap = "";
    public string play = "";
    /// <summary>
    /// Present in Keys and Text but not in LabelKeys, so Text("beforeLosePopupTitle") returns the
    /// text while a template label with that var shows the name itself.
    /// </summary>
    public string beforeLosePopupTitle = "";

    /// <summary>Every key in field order.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        nameof(coinshopTitlePackWelcomePack),
        nameof(coinshopTitlePackLightPack),
        nameof(coinshopTitlePackJellyPack),
        nameof(coinshopTitlePackLollipopPack),
        nameof(coinshopTitlePackMarshmallowPack),
        nameof(darroShopTitleInPopup),
        nameof(darroShopTextInPopup),
        nameof(moves),
        nameof(move),
        nameof(welcomePackPopupButtonBuy),
        nameof(priceText),
        nameof(level),
        nameof(levelStarChestOpen),
        nameof(full),
        nameof(titleNotifAllLivesRestored),
        nameof(contentNotifAllLivesRestored),
        nameof(titleNotifOneLiveRestored),
        nameof(contentNotifOneLiveRestored),
        nameof(titleNotifDay1),
        nameof(contentNotifDay1),
        nameof(titleNotifDay3),
        nameof(contentNotifDay3),
        nameof(titleNotifDay7),
        nameof(contentNotifDay7),
        nameof(titleNotifDailyGift),
        nameof(contentNotifDailyGift),
        nameof(titleNotifWheelOfFortune),
        nameof(contentNotifWheelOfFortune),
        nameof(zestoramaTitle),
        nameof(day),
        nameof(today),
        nameof(tomorrow),
        nameof(dailyGiftBottomText),
        nameof(dailyGiftTopText),
        nameof(dailyGiftTitleText),
        nameof(dailyGifttopTextSecond),
        nameof(fortuneWheelShopBtnFreeSpin),
        nameof(fortuneWheelShopBtnAdsFreeSpin),
        nameof(fortuneWheelShopBtnBuySpin),
        nameof(boosterNameHorizontalBomb),
        nameof(boosterDescriptionHorizontalBomb),
        nameof(boosterNameVerticalBomb),
        nameof(boosterDescriptionVerticalBomb),
        nameof(boosterNameDynamite),
        nameof(boosterDescriptionDynamite),
        nameof(boosterNameColorBomb),
        nameof(boosterDescriptionColorBomb),
        nameof(boosterNameBombLine),
        nameof(boosterDescriptionBombLine),
        nameof(flyingBoxTutor),
        nameof(bubbleTutor),
        nameof(box3Tutor),
        nameof(colourBallsTutor),
        nameof(box2GravityTutor),
        nameof(jellyTutor),
        nameof(colourBalloonTutor),
        nameof(destroyOnlyBoosterTutor),
        nameof(beforeLosePopupNoRewardedMoves),
        nameof(beforeLosePopupNoRewardedTime),
        nameof(buyCoinsPopupSpinBtnFree),
        nameof(ok),
        nameof(max),
        nameof(off),
        nameof(rials),
        nameof(badgeSave),
        nameof(goal),
        nameof(starChestTutorialMapPopupText),
        nameof(wheelOfFortuneTutorialMapPopupText),
        nameof(animals),
        nameof(amazingAdventure),
        nameof(collectablePopupTopText),
        nameof(popupWatchRewardedVideoAndGetPrizeText),
        nameof(free),
        nameof(loading),
        nameof(clothingStore),
        nameof(clothingStorePopupTopText),
        nameof(fantasyIsland),
        nameof(islandPopupTopText),
        nameof(tournament),
        nameof(tournamentPopupTopText),
        nameof(petShop),
        nameof(petShopPopupTopText),
        nameof(specialOffer),
        nameof(superValuePack),
        nameof(completeLevels),
        nameof(getMoreRubies),
        nameof(buyBeautifulOutfits),
        nameof(meetNewFriends),
        nameof(buyGoodsForYourPets),
        nameof(getScorePoints),
        nameof(winCoinsAndRubies),
        nameof(designYourIsland),
        nameof(getX2),
        nameof(reward),
        nameof(continueText),
        nameof(areYouSure),
        nameof(thisOfferIfOnlyVaildNow),
        nameof(areYouSureYouWantToTurnItDown),
        nameof(yes),
        nameof(no),
        nameof(TutorChestLevel3),
        nameof(winsStreakText),
        nameof(winsStreakBonusText),
        nameof(candyRush),
        nameof(titleNotifNewFeaturesRewarded),
        nameof(contentNotifNewFeaturesRewarded),
        nameof(claimBtn),
        nameof(freeGift),
        nameof(newUpdate),
        nameof(update),
        nameof(yourScore),
        nameof(fortuneWheelTitle),
        nameof(fortuneWheelBtnBuySpin),
        nameof(fortuneWheelBtnWatchVideoAndSpin),
        nameof(fortuneWheelBtnClaimPrize),
        nameof(minutes),
        nameof(preboosterTutorial),
        nameof(textTutorStoneP1),
        nameof(textTutorStoneP2),
        nameof(yourReward),
        nameof(pickUp),
        nameof(bonus),
        nameof(tryAgain),
        nameof(levelFailed),
        nameof(tutorChestLvl),
        nameof(tutorWheelOfFortune),
        nameof(tutorCreateBooster),
        nameof(freeOnMap),
        nameof(loadingOnMap),
        nameof(play),
        nameof(beforeLosePopupTitle),
    ];

    /// <summary>The keys a label can look up by name; the others are read by code only.</summary>
    public static IReadOnlySet<string> LabelKeys { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(coinshopTitlePackWelcomePack),
        nameof(coinshopTitlePackLightPack),
        nameof(coinshopTitlePackJellyPack),
        nameof(coinshopTitlePackLollipopPack),
        nameof(coinshopTitlePackMarshmallowPack),
        nameof(darroShopTitleInPopup),
        nameof(darroShopTextInPopup),
        nameof(moves),
        nameof(move),
        nameof(welcomePackPopupButtonBuy),
        nameof(level),
        nameof(levelStarChestOpen),
        nameof(full),
        nameof(zestoramaTitle),
        nameof(day),
        nameof(today),
        nameof(tomorrow),
        nameof(dailyGiftBottomText),
        nameof(dailyGiftTopText),
        nameof(dailyGiftTitleText),
        nameof(dailyGifttopTextSecond),
        nameof(fortuneWheelShopBtnFreeSpin),
        nameof(fortuneWheelShopBtnAdsFreeSpin),
        nameof(fortuneWheelShopBtnBuySpin),
        nameof(boosterNameHorizontalBomb),
        nameof(boosterDescriptionHorizontalBomb),
        nameof(boosterNameVerticalBomb),
        nameof(boosterDescriptionVerticalBomb),
        nameof(boosterNameDynamite),
        nameof(boosterDescriptionDynamite),
        nameof(boosterNameColorBomb),
        nameof(boosterDescriptionColorBomb),
        nameof(boosterNameBombLine),
        nameof(boosterDescriptionBombLine),
        nameof(flyingBoxTutor),
        nameof(bubbleTutor),
        nameof(box3Tutor),
        nameof(colourBallsTutor),
        nameof(box2GravityTutor),
        nameof(jellyTutor),
        nameof(colourBalloonTutor),
        nameof(destroyOnlyBoosterTutor),
        nameof(beforeLosePopupNoRewardedMoves),
        nameof(beforeLosePopupNoRewardedTime),
        nameof(buyCoinsPopupSpinBtnFree),
        nameof(ok),
        nameof(max),
        nameof(off),
        nameof(rials),
        nameof(badgeSave),
        nameof(goal),
        nameof(wheelOfFortuneTutorialMapPopupText),
        nameof(animals),
        nameof(amazingAdventure),
        nameof(collectablePopupTopText),
        nameof(popupWatchRewardedVideoAndGetPrizeText),
        nameof(free),
        nameof(loading),
        nameof(clothingStore),
        nameof(clothingStorePopupTopText),
        nameof(fantasyIsland),
        nameof(islandPopupTopText),
        nameof(tournament),
        nameof(tournamentPopupTopText),
        nameof(petShop),
        nameof(petShopPopupTopText),
        nameof(specialOffer),
        nameof(superValuePack),
        nameof(completeLevels),
        nameof(getMoreRubies),
        nameof(buyBeautifulOutfits),
        nameof(meetNewFriends),
        nameof(buyGoodsForYourPets),
        nameof(getScorePoints),
        nameof(winCoinsAndRubies),
        nameof(designYourIsland),
        nameof(getX2),
        nameof(reward),
        nameof(continueText),
        nameof(areYouSure),
        nameof(thisOfferIfOnlyVaildNow),
        nameof(yes),
        nameof(no),
        nameof(TutorChestLevel3),
        nameof(winsStreakText),
        nameof(winsStreakBonusText),
        nameof(candyRush),
        nameof(claimBtn),
        nameof(freeGift),
        nameof(newUpdate),
        nameof(update),
        nameof(yourScore),
        nameof(fortuneWheelTitle),
        nameof(fortuneWheelBtnBuySpin),
        nameof(fortuneWheelBtnWatchVideoAndSpin),
        nameof(fortuneWheelBtnClaimPrize),
        nameof(minutes),
        nameof(preboosterTutorial),
        nameof(textTutorStoneP1),
        nameof(textTutorStoneP2),
        nameof(yourReward),
        nameof(pickUp),
        nameof(bonus),
        nameof(tryAgain),
        nameof(levelFailed),
        nameof(tutorChestLvl),
        nameof(tutorWheelOfFortune),
        nameof(tutorCreateBooster),
        nameof(freeOnMap),
        nameof(loadingOnMap),
        nameof(play),
    };

    /// <summary>The text of a key, or null for a name that is no key.</summary>
    public string? Text(string key) => key switch
    {
        nameof(coinshopTitlePackWelcomePack) => coinshopTitlePackWelcomePack,
        nameof(coinshopTitlePackLightPack) => coinshopTitlePackLightPack,
        nameof(coinshopTitlePackJellyPack) => coinshopTitlePackJellyPack,
        nameof(coinshopTitlePackLollipopPack) => coinshopTitlePackLollipopPack,
        nameof(coinshopTitlePackMarshmallowPack) => coinshopTitlePackMarshmallowPack,
        nameof(darroShopTitleInPopup) => darroShopTitleInPopup,
        nameof(darroShopTextInPopup) => darroShopTextInPopup,
        nameof(moves) => moves,
        nameof(move) => move,
        nameof(welcomePackPopupButtonBuy) => welcomePackPopupButtonBuy,
        nameof(priceText) => priceText,
        nameof(level) => level,
        nameof(levelStarChestOpen) => levelStarChestOpen,
        nameof(full) => full,
        nameof(titleNotifAllLivesRestored) => titleNotifAllLivesRestored,
        nameof(contentNotifAllLivesRestored) => contentNotifAllLivesRestored,
        nameof(titleNotifOneLiveRestored) => titleNotifOneLiveRestored,
        nameof(contentNotifOneLiveRestored) => contentNotifOneLiveRestored,
        nameof(titleNotifDay1) => titleNotifDay1,
        nameof(contentNotifDay1) => contentNotifDay1,
        nameof(titleNotifDay3) => titleNotifDay3,
        nameof(contentNotifDay3) => contentNotifDay3,
        nameof(titleNotifDay7) => titleNotifDay7,
        nameof(contentNotifDay7) => contentNotifDay7,
        nameof(titleNotifDailyGift) => titleNotifDailyGift,
        nameof(contentNotifDailyGift) => contentNotifDailyGift,
        nameof(titleNotifWheelOfFortune) => titleNotifWheelOfFortune,
        nameof(contentNotifWheelOfFortune) => contentNotifWheelOfFortune,
        nameof(zestoramaTitle) => zestoramaTitle,
        nameof(day) => day,
        nameof(today) => today,
        nameof(tomorrow) => tomorrow,
        nameof(dailyGiftBottomText) => dailyGiftBottomText,
        nameof(dailyGiftTopText) => dailyGiftTopText,
        nameof(dailyGiftTitleText) => dailyGiftTitleText,
        nameof(dailyGifttopTextSecond) => dailyGifttopTextSecond,
        nameof(fortuneWheelShopBtnFreeSpin) => fortuneWheelShopBtnFreeSpin,
        nameof(fortuneWheelShopBtnAdsFreeSpin) => fortuneWheelShopBtnAdsFreeSpin,
        nameof(fortuneWheelShopBtnBuySpin) => fortuneWheelShopBtnBuySpin,
        nameof(boosterNameHorizontalBomb) => boosterNameHorizontalBomb,
        nameof(boosterDescriptionHorizontalBomb) => boosterDescriptionHorizontalBomb,
        nameof(boosterNameVerticalBomb) => boosterNameVerticalBomb,
        nameof(boosterDescriptionVerticalBomb) => boosterDescriptionVerticalBomb,
        nameof(boosterNameDynamite) => boosterNameDynamite,
        nameof(boosterDescriptionDynamite) => boosterDescriptionDynamite,
        nameof(boosterNameColorBomb) => boosterNameColorBomb,
        nameof(boosterDescriptionColorBomb) => boosterDescriptionColorBomb,
        nameof(boosterNameBombLine) => boosterNameBombLine,
        nameof(boosterDescriptionBombLine) => boosterDescriptionBombLine,
        nameof(flyingBoxTutor) => flyingBoxTutor,
        nameof(bubbleTutor) => bubbleTutor,
        nameof(box3Tutor) => box3Tutor,
        nameof(colourBallsTutor) => colourBallsTutor,
        nameof(box2GravityTutor) => box2GravityTutor,
        nameof(jellyTutor) => jellyTutor,
        nameof(colourBalloonTutor) => colourBalloonTutor,
        nameof(destroyOnlyBoosterTutor) => destroyOnlyBoosterTutor,
        nameof(beforeLosePopupNoRewardedMoves) => beforeLosePopupNoRewardedMoves,
        nameof(beforeLosePopupNoRewardedTime) => beforeLosePopupNoRewardedTime,
        nameof(buyCoinsPopupSpinBtnFree) => buyCoinsPopupSpinBtnFree,
        nameof(ok) => ok,
        nameof(max) => max,
        nameof(off) => off,
        nameof(rials) => rials,
        nameof(badgeSave) => badgeSave,
        nameof(goal) => goal,
        nameof(starChestTutorialMapPopupText) => starChestTutorialMapPopupText,
        nameof(wheelOfFortuneTutorialMapPopupText) => wheelOfFortuneTutorialMapPopupText,
        nameof(animals) => animals,
        nameof(amazingAdventure) => amazingAdventure,
        nameof(collectablePopupTopText) => collectablePopupTopText,
        nameof(popupWatchRewardedVideoAndGetPrizeText) => popupWatchRewardedVideoAndGetPrizeText,
        nameof(free) => free,
        nameof(loading) => loading,
        nameof(clothingStore) => clothingStore,
        nameof(clothingStorePopupTopText) => clothingStorePopupTopText,
        nameof(fantasyIsland) => fantasyIsland,
        nameof(islandPopupTopText) => islandPopupTopText,
        nameof(tournament) => tournament,
        nameof(tournamentPopupTopText) => tournamentPopupTopText,
        nameof(petShop) => petShop,
        nameof(petShopPopupTopText) => petShopPopupTopText,
        nameof(specialOffer) => specialOffer,
        nameof(superValuePack) => superValuePack,
        nameof(completeLevels) => completeLevels,
        nameof(getMoreRubies) => getMoreRubies,
        nameof(buyBeautifulOutfits) => buyBeautifulOutfits,
        nameof(meetNewFriends) => meetNewFriends,
        nameof(buyGoodsForYourPets) => buyGoodsForYourPets,
        nameof(getScorePoints) => getScorePoints,
        nameof(winCoinsAndRubies) => winCoinsAndRubies,
        nameof(designYourIsland) => designYourIsland,
        nameof(getX2) => getX2,
        nameof(reward) => reward,
        nameof(continueText) => continueText,
        nameof(areYouSure) => areYouSure,
        nameof(thisOfferIfOnlyVaildNow) => thisOfferIfOnlyVaildNow,
        nameof(areYouSureYouWantToTurnItDown) => areYouSureYouWantToTurnItDown,
        nameof(yes) => yes,
        nameof(no) => no,
        nameof(TutorChestLevel3) => TutorChestLevel3,
        nameof(winsStreakText) => winsStreakText,
        nameof(winsStreakBonusText) => winsStreakBonusText,
        nameof(candyRush) => candyRush,
        nameof(titleNotifNewFeaturesRewarded) => titleNotifNewFeaturesRewarded,
        nameof(contentNotifNewFeaturesRewarded) => contentNotifNewFeaturesRewarded,
        nameof(claimBtn) => claimBtn,
        nameof(freeGift) => freeGift,
        nameof(newUpdate) => newUpdate,
        nameof(update) => update,
        nameof(yourScore) => yourScore,
        nameof(fortuneWheelTitle) => fortuneWheelTitle,
        nameof(fortuneWheelBtnBuySpin) => fortuneWheelBtnBuySpin,
        nameof(fortuneWheelBtnWatchVideoAndSpin) => fortuneWheelBtnWatchVideoAndSpin,
        nameof(fortuneWheelBtnClaimPrize) => fortuneWheelBtnClaimPrize,
        nameof(minutes) => minutes,
        nameof(preboosterTutorial) => preboosterTutorial,
        nameof(textTutorStoneP1) => textTutorStoneP1,
        nameof(textTutorStoneP2) => textTutorStoneP2,
        nameof(yourReward) => yourReward,
        nameof(pickUp) => pickUp,
        nameof(bonus) => bonus,
        nameof(tryAgain) => tryAgain,
        nameof(levelFailed) => levelFailed,
        nameof(tutorChestLvl) => tutorChestLvl,
        nameof(tutorWheelOfFortune) => tutorWheelOfFortune,
        nameof(tutorCreateBooster) => tutorCreateBooster,
        nameof(freeOnMap) => freeOnMap,
        nameof(loadingOnMap) => loadingOnMap,
        nameof(play) => play,
        nameof(beforeLosePopupTitle) => beforeLosePopupTitle,
        _ => null,
    };

    /// <summary>
    /// Writes one text by its key. The text is stored exactly as given, without trimming or filling
    /// in placeholders, and a second call for the same key replaces the first. It is private, so
    /// filling by name happens inside the class, though other code can still assign the public
    /// fields. Avoid a field called key or text: the parameters would hide it here, and a line like
    /// "text = text" would assign the parameter to itself and leave the field unchanged.
    /// </summary>
    private void SetText(string key, string text)
    {
        // The switch compares by exact characters, so case and spelling count and the language
        // setting of the machine does not. Each label is a compile-time constant and a repeated
        // one does not compile, so the order of the cases has no effect on the result. They follow
        // the order of Keys to make the tables easy to compare by eye.
        switch (key)
        {
            // Each case has to assign the field that its own label names. All fields are strings,
            // so the compiler accepts a mismatched pair, and the text would silently appear under
            // another key. After SetText("coinshopTitlePackWelcomePack", "Hello"), both the field
            // and Text with that key give "Hello"; a string copied out earlier keeps the old text.
            case nameof(coinshopTitlePackWelcomePack): coinshopTitlePackWelcomePack = text; break;
            case nameof(coinshopTitlePackLightPack): coinshopTitlePackLightPack = text; break;
            case nameof(coinshopTitlePackJellyPack): coinshopTitlePackJellyPack = text; break;
            case nameof(coinshopTitlePackLollipopPack): coinshopTitlePackLollipopPack = text; break;
            case nameof(coinshopTitlePackMarshmallowPack): coinshopTitlePackMarshmallowPack = text; break;
            case nameof(darroShopTitleInPopup): darroShopTitleInPopup = text; break;
            case nameof(darroShopTextInPopup): darroShopTextInPopup = text; break;
            // Neighbouring names that differ by one letter are the easiest to cross when copying a
            // line. If this case assigned move, a counter would show the plural for one move, and
            // moves would keep its old value without an error.
            case nameof(moves): moves = text; break;
            case nameof(move): move = text; break;
            case nameof(welcomePackPopupButtonBuy): welcomePackPopupButtonBuy = text; break;
            // Keys outside LabelKeys need their case here all the same. LabelKeys limits what a
            // label may ask for, not what can be filled, and a missing case would throw when this
            // text is set.
            case nameof(priceText): priceText = text; break;
            case nameof(level): level = text; break;
            case nameof(levelStarChestOpen): levelStarChestOpen = text; break;
            case nameof(full): full = text; break;
            case nameof(titleNotifAllLivesRestored): titleNotifAllLivesRestored = text; break;
            case nameof(contentNotifAllLivesRestored): contentNotifAllLivesRestored = text; break;
            case nameof(titleNotifOneLiveRestored): titleNotifOneLiveRestored = text; break;
            case nameof(contentNotifOneLiveRestored): contentNotifOneLiveRestored = text; break;
            // The days are written out one by one, with no parsing of the number. Supporting a
            // further day means a new pair of fields and two new cases, since a key such as
            // titleNotifDay5 goes to the default branch and throws.
            case nameof(titleNotifDay1): titleNotifDay1 = text; break;
            case nameof(contentNotifDay1): contentNotifDay1 = text; break;
            case nameof(titleNotifDay3): titleNotifDay3 = text; break;
            case nameof(contentNotifDay3): contentNotifDay3 = text; break;
            case nameof(titleNotifDay7): titleNotifDay7 = text; break;
            case nameof(contentNotifDay7): contentNotifDay7 = text; break;
            case nameof(titleNotifDailyGift): titleNotifDailyGift = text; break;
            case nameof(contentNotifDailyGift): contentNotifDailyGift = text; break;
            case nameof(titleNotifWheelOfFortune): titleNotifWheelOfFortune = text; break;
            case nameof(contentNotifWheelOfFortune): contentNotifWheelOfFortune = text; break;
            case nameof(zestoramaTitle): zestoramaTitle = text; break;
            case nameof(day): day = text; break;
            case nameof(today): today = text; break;
            case nameof(tomorrow): tomorrow = text; break;
            case nameof(dailyGiftBottomText): dailyGiftBottomText = text; break;
            case nameof(dailyGiftTopText): dailyGiftTopText = text; break;
            case nameof(dailyGiftTitleText): dailyGiftTitleText = text; break;
            // The label follows the field's unusual capitals through nameof, so incoming data has
            // to spell the key the same way, with a lower-case t after Gift.
            case nameof(dailyGifttopTextSecond): dailyGifttopTextSecond = text; break;
            case nameof(fortuneWheelShopBtnFreeSpin): fortuneWheelShopBtnFreeSpin = text; break;
            case nameof(fortuneWheelShopBtnAdsFreeSpin): fortuneWheelShopBtnAdsFreeSpin = text; break;
            case nameof(fortuneWheelShopBtnBuySpin): fortuneWheelShopBtnBuySpin = text; break;
            case nameof(boosterNameHorizontalBomb): boosterNameHorizontalBomb = text; break;
            case nameof(boosterDescriptionHorizontalBomb): boosterDescriptionHorizontalBomb = text; break;
            case nameof(boosterNameVerticalBomb): boosterNameVerticalBomb = text; break;
            case nameof(boosterDescriptionVerticalBomb): boosterDescriptionVerticalBomb = text; break;
            case nameof(boosterNameDynamite): boosterNameDynamite = text; break;
            case nameof(boosterDescriptionDynamite): boosterDescriptionDynamite = text; break;
            case nameof(boosterNameColorBomb): boosterNameColorBomb = text; break;
            case nameof(boosterDescriptionColorBomb): boosterDescriptionColorBomb = text; break;
            case nameof(boosterNameBombLine): boosterNameBombLine = text; break;
            case nameof(boosterDescriptionBombLine): boosterDescriptionBombLine = text; break;
            case nameof(flyingBoxTutor): flyingBoxTutor = text; break;
            case nameof(bubbleTutor): bubbleTutor = text; break;
            case nameof(box3Tutor): box3Tutor = text; break;
            case nameof(colourBallsTutor): colourBallsTutor = text; break;
            case nameof(box2GravityTutor): box2GravityTutor = text; break;
            case nameof(jellyTutor): jellyTutor = text; break;
            case nameof(colourBalloonTutor): colourBalloonTutor = text; break;
            case nameof(destroyOnlyBoosterTutor): destroyOnlyBoosterTutor = text; break;
            case nameof(beforeLosePopupNoRewardedMoves): beforeLosePopupNoRewardedMoves = text; break;
            case nameof(beforeLosePopupNoRewardedTime): beforeLosePopupNoRewardedTime = text; break;
            case nameof(buyCoinsPopupSpinBtnFree): buyCoinsPopupSpinBtnFree = text; break;
            // If a null got past the non-null annotation, it would be stored here as it is. Text
            // would then return null for a valid key, and FindVar would fall back to showing the
            // key name, in this case "ok".
            case nameof(ok): ok = text; break;
            case nameof(max): max = text; break;
            case nameof(off): off = text; break;
            case nameof(rials): rials = text; break;
            case nameof(badgeSave): badgeSave = text; break;
            case nameof(goal): goal = text; break;
            case nameof(starChestTutorialMapPopupText): starChestTutorialMapPopupText = text; break;
            case nameof(wheelOfFortuneTutorialMapPopupText): wheelOfFortuneTutorialMapPopupText = text; break;
            case nameof(animals): animals = text; break;
            case nameof(amazingAdventure): amazingAdventure = text; break;
            case nameof(collectablePopupTopText): collectablePopupTopText = text; break;
            case nameof(popupWatchRewardedVideoAndGetPrizeText): popupWatchRewardedVideoAndGetPrizeText = text; break;
            case nameof(free): free = text; break;
            case nameof(loading): loading = text; break;
            case nameof(clothingStore): clothingStore = text; break;
            case nameof(clothingStorePopupTopText): clothingStorePopupTopText = text; break;
            case nameof(fantasyIsland): fantasyIsland = text; break;
            case nameof(islandPopupTopText): islandPopupTopText = text; break;
            case nameof(tournament): tournament = text; break;
            case nameof(tournamentPopupTopText): tournamentPopupTopText = text; break;
            case nameof(petShop): petShop = text; break;
            case nameof(petShopPopupTopText): petShopPopupTopText = text; break;
            case nameof(specialOffer): specialOffer = text; break;
            case nameof(superValuePack): superValuePack = text; break;
            case nameof(completeLevels): completeLevels = text; break;
            case nameof(getMoreRubies): getMoreRubies = text; break;
            case nameof(buyBeautifulOutfits): buyBeautifulOutfits = text; break;
            case nameof(meetNewFriends): meetNewFriends = text; break;
            case nameof(buyGoodsForYourPets): buyGoodsForYourPets = text; break;
            case nameof(getScorePoints): getScorePoints = text; break;
            case nameof(winCoinsAndRubies): winCoinsAndRubies = text; break;
            case nameof(designYourIsland): designYourIsland = text; break;
            case nameof(getX2): getX2 = text; break;
            case nameof(reward): reward = text; break;
            case nameof(continueText): continueText = text; break;
            case nameof(areYouSure): areYouSure = text; break;
            case nameof(thisOfferIfOnlyVaildNow): thisOfferIfOnlyVaildNow = text; break;
            case nameof(areYouSureYouWantToTurnItDown): areYouSureYouWantToTurnItDown = text; break;
            case nameof(yes): yes = text; break;
            case nameof(no): no = text; break;
            // This case and the one for tutorChestLvl further down fill separate fields. Text
            // meant for one never reaches the other, however alike the names look.
            case nameof(TutorChestLevel3): TutorChestLevel3 = text; break;
            case nameof(winsStreakText): winsStreakText = text; break;
            case nameof(winsStreakBonusText): winsStreakBonusText = text; break;
            case nameof(candyRush): candyRush = text; break;
            case nameof(titleNotifNewFeaturesRewarded): titleNotifNewFeaturesRewarded = text; break;
            case nameof(contentNotifNewFeaturesRewarded): contentNotifNewFeaturesRewarded = text; break;
            case nameof(claimBtn): claimBtn = text; break;
            case nameof(freeGift): freeGift = text; break;
            case nameof(newUpdate): newUpdate = text; break;
            case nameof(update): update = text; break;
            case nameof(yourScore): yourScore = text; break;
            case nameof(fortuneWheelTitle): fortuneWheelTitle = text; break;
            case nameof(fortuneWheelBtnBuySpin): fortuneWheelBtnBuySpin = text; break;
            case nameof(fortuneWheelBtnWatchVideoAndSpin): fortuneWheelBtnWatchVideoAndSpin = text; break;
            case nameof(fortuneWheelBtnClaimPrize): fortuneWheelBtnClaimPrize = text; break;
            case nameof(minutes): minutes = text; break;
            case nameof(preboosterTutorial): preboosterTutorial = text; break;
            case nameof(textTutorStoneP1): textTutorStoneP1 = text; break;
            case nameof(textTutorStoneP2): textTutorStoneP2 = text; break;
            case nameof(yourReward): yourReward = text; break;
            case nameof(pickUp): pickUp = text; break;
            case nameof(bonus): bonus = text; break;
            case nameof(tryAgain): tryAgain = text; break;
            case nameof(levelFailed): levelFailed = text; break;
            case nameof(tutorChestLvl): tutorChestLvl = text; break;
            case nameof(tutorWheelOfFortune): tutorWheelOfFortune = text; break;
            case nameof(tutorCreateBooster): tutorCreateBooster = text; break;
            case nameof(freeOnMap): freeOnMap = text; break;
            case nameof(loadingOnMap): loadingOnMap = text; break;
            case nameof(play): play = text; break;
            case nameof(beforeLosePopupTitle): beforeLosePopupTitle = text; break;
            // This case and the next stand after the ones that mirror Keys, because their two
            // names are not in that list. Code that fills texts by looping over Keys does not
            // reach them, so they have to be passed by name or assigned directly.
            case nameof(levelRefusedTitle): levelRefusedTitle = text; break;
            case nameof(levelRefusedText): levelRefusedText = text; break;
            // An unknown key stops the fill with an exception, whereas Text answers an unknown key
            // with null. A misspelled name such as "Goal" for goal is thus reported at once with
            // the key in the message. A null key lands here too. Whoever passes in names from
            // outside has to filter out unknown ones first or be ready to catch this; texts set
            // before the throw stay set.
            default: throw new ArgumentException($"no text key {key}", nameof(key));
        }
    }
}
