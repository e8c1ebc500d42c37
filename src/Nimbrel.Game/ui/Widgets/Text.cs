using Nimbrel.Engine;
using R3;

namespace Nimbrel;

/// <summary>The game's text: reports every time its layout is marked to be done again (text, size or layout).</summary>
public class NimbrelText : UIText
{
    private readonly Subject<Unit> _textChangeSubject = new();

    /// <summary>Emits once each time the text's layout is marked dirty while the text exists and is active.</summary>
    public Observable<Unit> OnTextChanged => _textChangeSubject;

    protected override void OnLayoutInvalidated()
    {
        if (IsActiveAndEnabled)
        {
            _textChangeSubject.OnNext(Unit.Default);
        }
    }

    protected override void OnDestroy()
    {
        _textChangeSubject.OnCompleted();
        _textChangeSubject.Dispose();
    }
}
