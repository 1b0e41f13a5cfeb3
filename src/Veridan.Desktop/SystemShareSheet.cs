using Veridan.Engine.Widgets;
using Veridan.Engine;
using Veridan.Engine.Platform;
using static Veridan.Desktop.SystemDialogColors;

namespace Veridan.Desktop;

/// <summary>
/// The desktop's share sheet: a small system sheet drawn over every scene that shows what is being shared, with a copy
/// button (puts the text on the clipboard and closes) and a close button, captioned in the app's words. It lives under the runtime's system layer, so a
/// scene change leaves it alone, and it records each share in the platform log for automation.
/// </summary>
public sealed class SystemShareSheet : IShareSheet
{

    readonly Runtime _runtime;
    readonly Animator _animator;
    readonly Label _title;
    readonly Label _text;

    /// <param name="texts">The captions; null: the runtime's (<see cref="PlatformServices.Texts"/>).</param>
    public SystemShareSheet(Runtime runtime, SystemDialogTexts? texts = null)
    {
        _runtime = runtime;
        texts ??= runtime.Platform.Texts;

        var root = runtime.SystemRoot.Child("Compartilhar");
        root.Rect.Stretch();
        _animator = root.AddComponent<Animator>();
        var panel = root.AddComponent<Panel>();
        panel.SlideFrom = new(0, 160);
        panel.Modal = ModalKind.Dialog;
        root.AddComponent<SheetKeys>().Sheet = this;

        // Tapping beside the sheet dismisses it, as a phone's share sheet does.
        var backdrop = Ui.Box(root, "Fundo", Scrim, catchesTaps: true);
        backdrop.Rect.Stretch();
        backdrop.AddComponent<Button>().OnClick = _ => Close();
        backdrop.AddComponent<FocusOrder>().Skip = true;      // Escape does what a tap beside the sheet does

        var sheet = Ui.Box(root, "Folha", Surface, 44, catchesTaps: true);
        sheet.Rect.BottomBand(32, 0, 32, 32);
        sheet.Rect.MaxWidth = 1600;     // a wide window keeps the sheet's lines readable
        var stack = sheet.AddComponent<VerticalLayout>();
        stack.Padding(56, 48);
        stack.Spacing = 24;
        stack.FitHeight = true;

        var heading = Ui.Text(sheet, "Cabecalho", texts.ShareHeading, 34, Muted);
        heading.Wrap = false;
        heading.GameObject.AddComponent<LayoutElement>().PreferredHeight = 44;

        _title = Ui.Text(sheet, "Titulo", "", 48, Ink, bold: true);
        _title.RichText = false;
        _title.VAlign = VerticalAlign.Top;

        _text = Ui.Text(sheet, "Texto", "", 40, Ink);
        _text.RichText = false;
        _text.VAlign = VerticalAlign.Top;

        var actions = sheet.Child("Acoes");
        actions.AddComponent<LayoutElement>().PreferredHeight = 128;
        var copy = Ui.Button(actions, "Copiar", texts.Copy, Accent, Color.White, _ => Copy(), radius: 28);
        copy.GameObject.Rect.AnchorMin = new(0.5f, 0);
        copy.GameObject.Rect.AnchorMax = new(1, 1);
        copy.GameObject.Rect.Pivot = new(0.5f, 0.5f);
        copy.GameObject.Rect.SizeDelta = new(-12, -16);
        copy.GameObject.Rect.AnchoredPosition = new(6, 0);
        var close = Ui.Button(actions, "Fechar", texts.Close, Soft, Ink, _ => Close(), radius: 28);
        close.GameObject.Rect.AnchorMin = new(0, 0);
        close.GameObject.Rect.AnchorMax = new(0.5f, 1);
        close.GameObject.Rect.Pivot = new(0.5f, 0.5f);
        close.GameObject.Rect.SizeDelta = new(-12, -16);
        close.GameObject.Rect.AnchoredPosition = new(-6, 0);

        Root = root;
    }

    /// <summary>The sheet's top object under the system layer.</summary>
    public GameObject Root { get; }

    public bool IsOpen => _animator.GetBool("On");

    /// <summary>What was last handed to the sheet, for automation and tests; null before the first share.</summary>
    public string? LastTitle { get; private set; }
    public string? LastText { get; private set; }

    public int ShareCount { get; private set; }

    public void Share(string title, string text) => Share(title, text, null);

    public void Share(string title, string text, Action? copied) => Share(title, text, copied, text);

    public void Share(string title, string text, Action? copied, string logged)
    {
        _copied = copied;
        LastTitle = title;
        LastText = text;
        ShareCount++;
        _title.Text = title;
        _text.Text = text;
        _animator.SetBool("On", true);
        _runtime.Log.Service($"shared: {title} | {logged}");
    }

    /// <summary>Puts the shown text on the clipboard and closes the sheet.</summary>
    public void Copy()
    {
        if (LastText != null) _runtime.Platform.Clipboard.SetText(LastText);
        var copied = _copied;
        Close();
        copied?.Invoke();
    }

    Action? _copied;

    public void Close()
    {
        _copied = null;
        _animator.SetBool("On", false);
    }

    /// <summary>Escape closes the open sheet before the screen beneath sees the key.</summary>
    sealed class SheetKeys : Component
    {
        public SystemShareSheet? Sheet;

        protected override void Update()
        {
            if (Sheet == null || !Sheet.IsOpen) return;
            var input = Runtime.Input;
            if (!input.KeyPressed(Key.Escape)) return;
            input.Consume(Key.Escape);
            Sheet.Close();
        }
    }
}
