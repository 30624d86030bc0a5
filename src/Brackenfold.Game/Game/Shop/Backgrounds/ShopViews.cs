using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Shop.Backgrounds;

/// <summary>A tab of the shop.</summary>
public sealed class CategoryItemModel
{
    public enum State
    {
        Default = 0,
        Selected = 1,
        Locked = 2,
    }

    public string Id = "";
    /// <summary>The tab's picture (a sprite name).</summary>
    public string Icon = "";
    public State CurrentState;
}

/// <summary>A card of the shop: one item as the player's progress and purse see it.</summary>
public sealed class GameItemModel
{
    public enum State
    {
        Available = 0,
        Selected = 1,
        Locked = 2,
        UnsoldActive = 3,
        UnsoldInactive = 4,
        Loading = 5,
    }

    public string Id = "";
    /// <summary>The card's picture (a sprite name).</summary>
    public string Icon = "";
    public int Price;
    public int Level;
    public State CurrentState;

    /// <summary>The name of the look a card shows in each state.</summary>
    public static string StateId(State state) => state switch
    {
        State.Available => "available",
        State.Selected => "selected",
        State.Locked => "locked",
        State.UnsoldActive => "unsold_active",
        State.UnsoldInactive => "unsold_inactive",
        _ => "loading",
    };

    /// <summary>The line under a card: the level that opens it, or its price.</summary>
    public string Caption => CurrentState switch
    {
        State.Locked => string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationText.Say("shopItemLevel"), Level),
        State.UnsoldActive or State.UnsoldInactive => Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "",
    };
}

/// <summary>One look of a tab or a card: the press on it reports a tap, whichever look shows.</summary>
public abstract class TappableState : Component
{
    public Button? button;

    public event Action? Tapped;

    protected override void Awake()
    {
        if (button != null) button.onClick += OnClick;
    }

    private void OnClick() => Tapped?.Invoke();
}

/// <summary>One look of a tab: its picture.</summary>
public sealed class CategoryItemState : TappableState
{
    public Image? icon;
}

/// <summary>One look of a card: its picture and its caption.</summary>
public sealed class GameItemState : TappableState
{
    public Image? icon;
    public Text? text;

    /// <summary>Shows the picture and the caption; a look without a picture or a text keeps to what it has.</summary>
    public void Initialize(string iconSprite, string caption)
    {
        if (icon != null) icon.sprite = World.Resources.Sprite(iconSprite);
        if (text != null) text.text = caption;
    }
}

public sealed class StatesCategoryItem : StatesControl<CategoryItemState>;

public sealed class StatesGameItem : StatesControl<GameItemState>;

/// <summary>A view with looks: whichever look is showing, a tap on it is the view's tap.</summary>
public abstract class StatesItemView<TControl, TView> : ItemView
    where TControl : TappableState
    where TView : StatesItemView<TControl, TView>
{
    public StatesControl<TControl>? states;

    public event Action<TView>? Tapped;

    protected override void Awake()
    {
        if (states == null) return;
        foreach (var state in states)
            if (state.Control != null) state.Control.Tapped += OnTapped;
    }

    private void OnTapped() => Tapped?.Invoke((TView)this);
}

/// <summary>A tab: shows the look of its model's state.</summary>
public sealed class CategoryItemView : StatesItemView<CategoryItemState, CategoryItemView>
{
    public Text? label;

    public new CategoryItemModel? Model => base.Model as CategoryItemModel;

    public override void Initialize(object model)
    {
        base.Initialize(model);
        if (model is not CategoryItemModel m || states == null) return;
        states.ChangeState(m.CurrentState.ToString().ToLowerInvariant());
        if (states.CurrentControl?.icon is { } icon) icon.sprite = World.Resources.Sprite(m.Icon);
        if (label != null) label.text = ShopWords.Optional("shopCategory_" + m.Id);
    }
}

/// <summary>A card: shows the look of its model's state with its picture and caption.</summary>
public sealed class GameItemView : StatesItemView<GameItemState, GameItemView>
{
    public Text? nameText;

    public new GameItemModel? Model => base.Model as GameItemModel;

    public override void Initialize(object model)
    {
        base.Initialize(model);
        if (model is not GameItemModel m || states == null) return;
        states.ChangeState(GameItemModel.StateId(m.CurrentState));
        states.CurrentControl?.Initialize(m.Icon, m.Caption);
        if (nameText != null) nameText.text = ShopWords.Optional("shopItemName_" + m.Id);
    }
}

internal static class ShopWords
{
    /// <summary>The text of a key, or nothing when the table has no row for it (a designer's new item before its name is written).</summary>
    public static string Optional(string key) => LocalizationText.Say(key) is var text && text != key ? text : "";
}
