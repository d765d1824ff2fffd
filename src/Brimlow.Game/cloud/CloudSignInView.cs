/*
 * Builds the node tree of the sign-in box under a given panel and connects it to the behaviours
 * that run it. Build lays two boxes over each other in one area: one holds the input fields, the
 * buttons and the error text, the other the player's card. CloudSignInUI later shows one and hides
 * the other, depending on whether a user is signed in. Nothing here looks at the account: Build
 * stores references in the components' public fields and points the button clicks at
 * CloudSignInUI's methods.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Cloud;

/// <summary>The sign-in box at the top of the cloud save popup: login, password and display name with the sign-in and
/// create buttons, or the signed-in player's photo, name and sign-out.</summary>
internal static class CloudSignInView
{
    public static CloudSignInUI Build(Node panel)
    {
        var area = UiKit.Place(panel, nameof(CloudSignInUI), new Vector2(0.5f, 1f), new Vector2(0, -146), new Vector2(900, 530), new Vector2(0.5f, 1f));
        var ui = area.AddComponent<CloudSignInUI>();

        // not signed in: the fields and the two buttons
        var notSigned = UiKit.Stretch(area, "BoxNotSigned");
        // The fields are 96 high and start every 108 units, which leaves gaps of 12. The third
        // ends at 216 + 96 = 312, and the buttons below start at 330, so moving a field or adding
        // one means moving everything under it.
        var login = CloudInput(notSigned, "InputLogin", 0, "CloudSignIn/Login");
        login.CharacterLimit = 32;
        var password = CloudInput(notSigned, "InputPassword", 108, "CloudSignIn/Password");
        password.CharacterLimit = 256;
        MaskPassword(password);
        var displayName = CloudInput(notSigned, "InputDisplayName", 216, "CloudSignIn/DisplayName");
        displayName.CharacterLimit = 64;

        // This button hangs from the left edge and the create button from the right edge. In the
        // 900 wide area, two widths of 440 leave 20 between them.
        var signInNode = UiKit.Place(notSigned, nameof(ButtonSignIn), new Vector2(0f, 1f), new Vector2(0, -330), new Vector2(440, 100), new Vector2(0f, 1f));
        var signInButton = UiKit.AddButton(signInNode, "", 38);
        // The "Label" child comes from AddButton; the lookup relies on that name. Its node doubles
        // as the icon that ButtonSignIn hides while the spinner is shown.
        var signInLabel = signInNode.Find("Label")!;
        LocalizedText.On(signInLabel.GetComponent<Label>()!, "CloudSignIn/SignIn", upperCase: true);
        var spinner = UiKit.Place(signInNode, "Spinner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        UiKit.AddImage(spinner, UiSprites.Icon("cloud", 64), Color.FromHex(UiTheme.TextOnAccent));
        AnimationClips.AddTo(spinner, AnimationClips.Pulse);
        spinner.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;
        var busy = signInNode.AddComponent<ButtonSignIn>();
        busy.button = signInButton;
        busy.spinner = spinner;
        busy.icon = signInLabel;
        // The spinner starts switched off while the label stays on, the same state that
        // SetLoading(false) gives. The two share the middle of the button, so they must not be on
        // together.
        spinner.SetActive(false);

        var createNode = UiKit.Place(notSigned, "ButtonCreateAccount", new Vector2(1f, 1f), new Vector2(0, -330), new Vector2(440, 100), new Vector2(1f, 1f));
        var createButton = UiKit.AddButton(createNode, "", 34, UiTheme.SecondaryFill, UiTheme.SecondaryBorder);
        var createLabel = createNode.Find("Label")!.GetComponent<Label>()!;
        createLabel.Color = UiTheme.Text;
        LocalizedText.On(createLabel, "CloudSignIn/CreateAccount", upperCase: true);

        // The buttons end at 330 + 100 = 430. The error text starts at 440 and ends at 530,
        // exactly the height of the area, so a taller text box would run out of it.
        var error = UiKit.Place(notSigned, "TextError", new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(900, 90), new Vector2(0.5f, 1f));
        var errorLabel = UiKit.AddLabel(error, "", 32, Color.FromHex("#FF7A6E"));
        errorLabel.Wrap = true;

        // signed in: photo, name, sign-out
        var signedIn = UiKit.Stretch(area, "BoxSignedIn");
        var card = UiKit.Place(signedIn, "Card", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900, 240), new Vector2(0.5f, 1f));
        UiKit.AddPanel(card, 34, UiTheme.PanelFill, UiTheme.PanelBorder, 3);
        var avatarNode = UiKit.Place(card, "UserAva", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(180, 180), new Vector2(0f, 0.5f));
        // One circle sprite serves as the first picture and as defaultSprite, so ResetUserData
        // brings back just what was shown before a photo arrived.
        var defaultAvatar = UiSprites.Circle(UiTheme.BadgeFill, 180);
        var avatar = UiKit.AddImage(avatarNode, defaultAvatar);
        var name = UiKit.Place(card, "TextUserName", new Vector2(0f, 0.5f), new Vector2(240, 34), new Vector2(620, 70), new Vector2(0f, 0.5f));
        var nameLabel = UiKit.AddLabel(name, "", 46, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        // The hint shares its line with the sign-out button: it ends at 240 + 340 = 580, and the
        // button starts at 900 - 30 - 280 = 590. A wider hint would run into the button.
        var hint = UiKit.Place(card, "TextSignedIn", new Vector2(0f, 0.5f), new Vector2(240, -36), new Vector2(340, 60), new Vector2(0f, 0.5f));
        LocalizedText.On(UiKit.AddLabel(hint, "", 32, UiTheme.TextDim, TextAnchor.MiddleLeft), "CloudSignIn/SignedIn");
        var signOutNode = UiKit.Place(card, "ButtonSignOut", new Vector2(1f, 0.5f), new Vector2(-30, -36), new Vector2(280, 90), new Vector2(1f, 0.5f));
        var signOutButton = UiKit.AddButton(signOutNode, "", 32, UiTheme.SecondaryFill, UiTheme.SecondaryBorder);
        var signOutLabel = signOutNode.Find("Label")!.GetComponent<Label>()!;
        signOutLabel.Color = UiTheme.Text;
        LocalizedText.On(signOutLabel, "CloudSignIn/SignOut", upperCase: true);
        var explain = UiKit.Place(signedIn, "TextExplain", new Vector2(0.5f, 1f), new Vector2(0, -270), new Vector2(880, 220), new Vector2(0.5f, 1f));
        var explainLabel = UiKit.AddLabel(explain, "", 32, UiTheme.TextDim);
        explainLabel.Wrap = true;
        LocalizedText.On(explainLabel, "CloudSignIn/Explain");
        var info = card.AddComponent<UserCloudUIInfo>();
        info.userAva = avatar;
        info.defaultSprite = defaultAvatar;
        info.userName = nameLabel;

        // The starting visibility matches the signed-out state; CloudSignInUI.Redraw then sets
        // both boxes from the current user.
        var boxNotSigned = notSigned.AddComponent<UIHideableCanvas>();
        boxNotSigned.visibleOnStart = true;
        var boxSignedIn = signedIn.AddComponent<UIHideableCanvas>();
        boxSignedIn.visibleOnStart = false;

        ui.boxNotSigned = boxNotSigned;
        ui.boxSignedIn = boxSignedIn;
        ui.userInfoUI = info;
        ui.inputLogin = login;
        ui.inputPassword = password;
        ui.inputDisplayName = displayName;
        ui.textError = errorLabel;
        // The handlers read the input fields at the moment of the click, through the references
        // assigned just above.
        signInButton.OnClick += ui.SignIn;
        createButton.OnClick += ui.CreateAccount;
        signOutButton.OnClick += ui.SignOut;
        foreach (var n in new[] { signInNode, createNode, signOutNode }) AddClickSound(n);
        return ui;
    }

    /// <summary>
    /// Makes one full-width input row. The top argument is the distance down from the parent's
    /// upper edge, so it is negated for the position.
    /// </summary>
    private static InputField CloudInput(Node parent, string name, float top, string placeholderKey)
    {
        var field = InputField.Create(parent, name, "", 40);
        field.Node.SetRect(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -top), new Vector2(900, 96), new Vector2(0.5f, 1f));
        if (field.Placeholder is Label placeholder) LocalizedText.On(placeholder, placeholderKey);
        return field;
    }

    // The field keeps the text; the player sees one dot per character.
    private static void MaskPassword(InputField field)
    {
        // The field's own text, caret and selection are made fully transparent rather than
        // removed, because the field still handles the typing. PasswordMask draws dots and a caret
        // in their place but no selection, so selected text has no visible mark.
        var text = field.TextComponent!;
        text.Color = text.Color.WithAlpha(0f);
        field.CaretColor = new Color(1, 1, 1, 0);
        field.SelectionColor = new Color(1, 1, 1, 0);
        field.IsSecret = true;
        var maskNode = field.Node.CreateChild("Mask");
        // The mask stretches with the field but is 40 narrower and 16 lower in total. The caret is
        // a child of the mask, so its position is worked out relative to this rectangle.
        maskNode.SetRect(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -16));
        var mask = UiKit.AddLabel(maskNode, "", 40, UiTheme.Text, TextAnchor.MiddleLeft);
        mask.RichText = false;
        var caret = UiKit.AddImage(maskNode.CreateChild("MaskCaret"), Sprite.White, new Color(1, 1, 1, 0.95f));
        // The caret stays off until PasswordMask.Update finds the field focused and the blink in
        // its visible half.
        caret.Enabled = false;
        var pm = field.Node.AddComponent<PasswordMask>();
        pm.field = field;
        pm.mask = mask;
        pm.caret = caret;
    }
}
