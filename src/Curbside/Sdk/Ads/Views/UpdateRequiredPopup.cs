using Curbside.Navigation;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads.Views;

/// <summary>Says a newer version is needed; OK opens the store page and the popup stays open.</summary>
public class UpdateRequiredPopup : PopupView
{
    public void OnOkButtonClicked() => ZelGm.OpenStorePage();
}
