/*
 * Builds and wires a yes-or-no dialog about starting over with a new account. BuildTemplate lays
 * out the panel and attaches the content with its parts set; Initialize then sets the text and
 * turns each button's click into a close result. It only returns the answer: acting on the account
 * is left to the caller.
 */
using System.Numerics;
using Nimbrel.Engine;
using Nimbrel.UI;

namespace Nimbrel.Dialog;

/// <summary>Asks whether to start over with a new account: the OK button gives true, the cancel button false.</summary>
public sealed class DialogStartOverContent : DialogContentBaseWithResult<bool>
{
    private UIText _message = null!;
    private UIButton _okButton = null!;
    private UIButton _cancelButton = null!;

    public UIText Message => _message;

    public UIButton OkButton => _okButton;

    public UIButton CancelButton => _cancelButton;

    public static GameObject BuildTemplate(Transform? parent)
    {
        const float height = 560;
        var go = DialogLayout.Panel(nameof(DialogStartOverContent), new Vector2(1100, height));
        DialogLayout.Title(go.Transform, "アカウント", height);
        var message = UIBuild.Text("Message", go.Transform, string.Empty, new Vector2(1000, 260), new Vector2(0, -20), UIStyle.BodyFontSize);
        message.WordWrap = true;
        go.AddComponent(new DialogStartOverContent
        {
            _message = message,
            _okButton = DialogLayout.FooterButton(go.Transform, "新しく始める", 180, height, primary: true),
            _cancelButton = DialogLayout.FooterButton(go.Transform, "キャンセル", -180, height, primary: false),
        });
        return go;
    }

    public void Initialize(string message)
    {
        // A null message shows as empty text.
        _message.Text = message ?? string.Empty;
        AddCloseTask(_okButton.ClickAsync(true));
        AddCloseTask(_cancelButton.ClickAsync(false));
        // The back key stands for cancel, so leaving that way gives false.
        BackKeyButton = _cancelButton;
    }
}
