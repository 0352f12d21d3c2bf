/*
 * Builds the account screen's object tree in code and hands back the AuthUIView that runs it.
 * Build lays down the backdrop, skyline and titles, then calls SignInForm and SignUpForm and
 * passes their components to the view with the wait label. Both form methods make a card, let a
 * Column stack widgets in it, and store the resulting references in the form component. Column
 * keeps a running offset, so the order of its calls is the order on screen, and a card's height
 * must be changed along with its widgets.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Account;

namespace Vexhunt.Game.Content;

/// <summary>
/// The account screen on the portrait canvas: a night skyline, the title, and one card per form (sign-in, sign-up)
/// plus the wait label. Each form's component sits on an always-active holder so it can hide its card when created.
/// </summary>
public static class AuthScreenTemplate
{
    private const float CardWidth = 920f;
    private const float CardTop = 500f;
    private const float Inset = 50f;
    private const float FieldHeight = 120f;
    private const float CaptionHeight = 50f;
    private const float ButtonHeight = 130f;
    private const float Gap = 28f;

    public static readonly Template<AuthUIView> Template = new("AuthUIView", Build);

    public static AuthUIView Build(Transform? parent)
    {
        var canvas = UiKit.Canvas("AuthUIView", 20, parent);
        var screen = canvas.GetComponent<RectTransform>()!;
        UiKit.Panel(UiKit.Rect(screen.transform, "Backdrop").Stretch(), Palette.Ground, 0f);
        Skyline(screen);
        UiKit.Label(UiKit.Rect(screen.transform, "Title").TopStrip(220f, 150f), "VEXHUNT", 130f,
            TextAlignment.Center, Palette.Accent, bold: true);
        UiKit.Label(UiKit.Rect(screen.transform, "Tagline").TopStrip(380f, 60f), "The city is full of vexlings. Go hunt.",
            40f, TextAlignment.Center, Palette.Muted);

        var signIn = SignInForm(screen);
        var signUp = SignUpForm(screen);
        // Starts at the same top as the cards, which works because AuthUIView hides both forms
        // before it shows this label.
        var waitText = UiKit.Label(UiKit.Rect(screen.transform, "WaitText", new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, CardTop), new Vector2(CardWidth, 320f)), "", 46f, TextAlignment.Center);
        return canvas.AddComponent(new AuthUIView { authSignInView = signIn, authSignUpView = signUp, waitText = waitText });
    }

    private static AuthSignInView SignInForm(RectTransform screen)
    {
        // The last button ends at 1020: inset 50, heading 80, two captioned fields of 170, warning
        // 150, two buttons of 130 and five gaps of 28. That leaves 160 of the card's 1180 free.
        var column = new Column(Card(screen, "SignInCard", 1180f));
        column.Heading("Sign in");
        var email = column.Field("E-mail", "you@example.com", InputContentType.Email);
        var pass = column.Field("Password", "Password", InputContentType.Password);
        var warning = column.Warning();
        var signIn = column.Button("Sign in", Palette.AccentDark);
        var toSignUp = column.Button("Create account", Palette.PanelLight);
        // The initialiser sets rootObject before AddComponent receives the component, so Awake
        // finds the card it has to hide.
        return Holder(screen, "AuthSignInView").AddComponent(new AuthSignInView
        {
            rootObject = column.Card.gameObject,
            inputEmail = email,
            inputPass = pass,
            warningMessage = warning,
            signInButton = signIn,
            tryButton = toSignUp,
        });
    }

    private static AuthSignUpView SignUpForm(RectTransform screen)
    {
        // The third field adds 198 (50 + 120 + 28) to the sign-in layout, so the last button ends
        // at 1218 and 162 of 1380 stay free.
        var column = new Column(Card(screen, "SignUpCard", 1380f));
        column.Heading("Create account");
        var email = column.Field("E-mail", "you@example.com", InputContentType.Email);
        // The hint repeats AuthSignUpView.MinPasswordLength as plain text, so the two have to
        // change together.
        var pass0 = column.Field("Password", "At least 4 characters", InputContentType.Password);
        var pass1 = column.Field("Repeat password", "Password again", InputContentType.Password);
        var warning = column.Warning();
        var signUp = column.Button("Sign up", Palette.AccentDark);
        var back = column.Button("Back to sign in", Palette.PanelLight);
        return Holder(screen, "AuthSignUpView").AddComponent(new AuthSignUpView
        {
            rootObject = column.Card.gameObject,
            inputEmail = email,
            inputPass_0 = pass0,
            inputPass_1 = pass1,
            warningMessage = warning,
            signUpButton = signUp,
            tryButton = back,
        });
    }

    private static RectTransform Card(RectTransform screen, string name, float height)
    {
        var card = UiKit.Rect(screen.transform, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, CardTop),
            new Vector2(CardWidth, height));
        UiKit.Panel(card, Palette.Panel, 36f, 2f);
        return card;
    }

    private static GameObject Holder(RectTransform screen, string name) => UiKit.Rect(screen.transform, name).Stretch().gameObject;

    /// <summary>Dark blocks with bright outlines along the bottom edge.</summary>
    private static void Skyline(RectTransform screen)
    {
        float[] heights = [260, 420, 330, 560, 300, 470, 380, 240];
        // The width is split evenly, so adding a height adds a building and narrows the others.
        var width = Engine.UI.Canvas.ReferenceWidth / heights.Length;
        for (var i = 0; i < heights.Length; i++)
        {
            // Leaves 6 units free on either side of the slice, so neighbouring blocks stand 12
            // apart.
            var block = UiKit.Rect(screen.transform, "Building" + i, new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(i * width + 6, 0), new Vector2(width - 12, heights[i]));
            UiKit.Panel(block, new Color(0.04f, 0.07f, 0.16f, 1f), 6f, 2f);
        }
    }

    /// <summary>Lays out a form's widgets top to bottom inside its card.</summary>
    private sealed class Column(RectTransform card)
    {
        /// <summary>
        /// Offset at which the next widget is placed. The heading starts at 50 and the first
        /// caption at 50 + 80 + 28 = 158.
        /// </summary>
        private float _y = Inset;

        public RectTransform Card { get; } = card;

        public void Heading(string text) =>
            UiKit.Label(Next("Heading", 80f), text, 60f, TextAlignment.Left, Palette.Text, bold: true);

        public InputField Field(string caption, string placeholder, InputContentType type)
        {
            // The gap of 0 joins the caption to its input: a caption placed at 158 ends at 208,
            // where the field begins.
            UiKit.Label(Next(caption + "Caption", CaptionHeight, 0f), caption, 36f, TextAlignment.Left, Palette.Muted);
            return UiKit.Input(Next(caption + "Field", FieldHeight), placeholder, type);
        }

        /// <summary>
        /// Takes its 150 units even while empty, so the buttons below do not move when a message
        /// appears.
        /// </summary>
        public Text Warning() => UiKit.Label(Next("Warning", 150f), "", 36f, TextAlignment.Left, Palette.Warning);

        public Button Button(string caption, Color background) =>
            UiKit.Button(Next(caption, ButtonHeight), caption, 46f, background);

        private RectTransform Next(string name, float height, float gapAfter = Gap)
        {
            var rect = UiKit.Rect(Card.transform, name).TopStrip(_y, height, Inset, Inset);
            _y += height + gapAfter;
            return rect;
        }
    }
}
