using Veridan.Engine.Widgets;
using Veridan.Engine;
using Veridan.Engine.Platform;
using static Veridan.Desktop.SystemDialogColors;

namespace Veridan.Desktop;

/// <summary>
/// The system's permission dialog: a small card over every scene that asks one question with an "allow" and a "deny"
/// answer. It lives under the runtime's system layer, so it stays up across a scene change and takes taps before any
/// scene does; while it is up, the screen beneath can't be tapped. Questions that arrive while one is showing wait
/// their turn. Plug <see cref="Ask"/> into <see cref="DesktopPermissions.Prompt"/>.
/// </summary>
public sealed class SystemPermissionDialog
{

    readonly Runtime _runtime;
    readonly Animator _animator;
    readonly Label _text;
    readonly Label _allow;
    readonly Label _deny;
    readonly Queue<(PermissionQuestion Question, Action<bool> Answer)> _waiting = new();
    Action<bool>? _answer;

    public SystemPermissionDialog(Runtime runtime)
    {
        _runtime = runtime;

        var root = runtime.SystemRoot.Child("Permissao");
        root.Rect.Stretch();
        _animator = root.AddComponent<Animator>();
        var panel = root.AddComponent<Panel>();
        panel.SlideFrom = new(0, 40);
        panel.Modal = ModalKind.Dialog;
        root.AddComponent<DialogKeys>().Dialog = this;

        // A modal question: the backdrop takes the taps beside the card and does nothing with them.
        var backdrop = Ui.Box(root, "Fundo", Scrim, catchesTaps: true);
        backdrop.Rect.Stretch();

        var card = Ui.Box(root, "Cartao", Surface, 44, catchesTaps: true);
        card.Rect.Centered(880, 0);
        var stack = card.AddComponent<VerticalLayout>();
        stack.Padding(64, 56);
        stack.PaddingBottom = 48;
        stack.Spacing = 20;
        stack.FitHeight = true;

        var badge = card.Child("Selo");
        badge.AddComponent<LayoutElement>().PreferredHeight = 112;
        var circle = Ui.Box(badge, "Circulo", AccentSoft, 56);
        circle.Rect.Centered(112, 112);
        var glyph = Ui.Text(circle, "Icone", "✉", 60, Accent, TextAlign.Center);
        glyph.Wrap = false;
        glyph.RichText = false;

        _text = Ui.Text(card, "Pergunta", "", 46, Ink, TextAlign.Center);
        _text.RichText = false;
        _text.VAlign = VerticalAlign.Top;

        var gap = card.Child("Espaco");
        gap.AddComponent<LayoutElement>().PreferredHeight = 12;

        var allow = Ui.Button(card, "Permitir", "", Accent, Color.White, _ => Allow(), radius: 60, fontSize: 42);
        allow.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        _allow = allow.GameObject.GetComponentInChildren<Label>()!;

        var deny = Ui.Button(card, "NaoPermitir", "", Soft, Ink, _ => Deny(), radius: 60, fontSize: 42);
        deny.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        _deny = deny.GameObject.GetComponentInChildren<Label>()!;

        Root = root;
    }

    /// <summary>The dialog's top object under the system layer.</summary>
    public GameObject Root { get; }

    public bool IsOpen => _animator.GetBool("On");

    /// <summary>The question on screen; null while the dialog is closed.</summary>
    public PermissionQuestion? Current { get; private set; }

    /// <summary>Shows the question (or queues it behind the one showing); <paramref name="answer"/> runs once, on the
    /// frame thread, when the user taps an answer.</summary>
    public void Ask(PermissionQuestion question, Action<bool> answer)
    {
        _waiting.Enqueue((question, answer));
        if (Current == null) ShowNext();
    }

    /// <summary>Answers the question on screen as the "allow" button does.</summary>
    public void Allow() => Answer(true);

    /// <summary>Answers the question on screen as the "deny" button does.</summary>
    public void Deny() => Answer(false);

    void ShowNext()
    {
        if (!_waiting.TryDequeue(out var next))
        {
            Current = null;
            _answer = null;
            _animator.SetBool("On", false);
            return;
        }
        Current = next.Question;
        _answer = next.Answer;
        _text.Text = next.Question.Text;
        _allow.Text = next.Question.AllowLabel;
        _deny.Text = next.Question.DenyLabel;
        _animator.SetBool("On", true);
        _runtime.Unfocus(); // typing must not reach a field beneath the dialog
        _runtime.Log.Service($"permission asked: {next.Question.Permission}");
    }

    void Answer(bool granted)
    {
        if (_answer is not { } answer) return; // closed already: a second tap in the same frame
        _answer = null;
        // The next question goes up before the answer runs, so an answer that asks again queues behind it.
        ShowNext();
        answer(granted);
    }

    /// <summary>While the dialog is up, Escape is the dialog's: the screen beneath must not act on it. It answers nothing,
    /// as the question needs a choice.</summary>
    sealed class DialogKeys : Component
    {
        public SystemPermissionDialog? Dialog;

        protected override void Update()
        {
            if (Dialog is { IsOpen: true }) Runtime.Input.Consume(Key.Escape);
        }
    }
}
