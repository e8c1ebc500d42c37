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
        var go = DialogLayout.Panel(nameof(DialogStartOverContent), new Vector2(1100, 560));
        go.AddComponent(new DialogStartOverContent
        {
            _message = UIBuild.Text("Message", go.Transform, string.Empty, new Vector2(1000, 300), new Vector2(0, -80)),
            _okButton = UIBuild.Button("OK", go.Transform, "新しく始める", new Vector2(320, 80), new Vector2(190, 190)),
            _cancelButton = UIBuild.Button("Cancel", go.Transform, "キャンセル", new Vector2(320, 80), new Vector2(-190, 190)),
        });
        return go;
    }

    public void Initialize(string message)
    {
        _message.Text = message ?? string.Empty;
        AddCloseTask(_okButton.ClickAsync(true));
        AddCloseTask(_cancelButton.ClickAsync(false));
    }
}
