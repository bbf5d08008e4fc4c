using System.Collections;
using Curbside.Engine.Routines;

namespace Curbside.Navigation.Demos;

/// <summary>
/// An asynchronous popup whose content never becomes ready: it stays behind its loading overlay until its wait
/// timer closes it, or until it is closed.
/// </summary>
public class MyAsyncPopup : AsyncPopupView
{
    private bool _isInitialized;

    protected bool IsInitialized
    {
        get => _isInitialized;
        set => _isInitialized = value;
    }

    protected override void Open(PopupParams popupParams)
    {
        Initialize(PopupParams ?? popupParams);
        InternalActivateContent();
        IsSuccess = false;
    }

    public override void Close() => base.Close();

    protected override bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => true;

    protected override IEnumerator InitializeContent()
    {
        _isInitialized = false;
        Wait step = Wait.RealSeconds(0.1f);
        while (!_isInitialized)
        {
            yield return step;
        }
    }
}
