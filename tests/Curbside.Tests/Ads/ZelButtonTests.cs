/*
 * Drives a ZelButton through its pointer handler interfaces, with no real input device, and checks
 * when Clicked is raised. The constructor puts the button on a scene object in a headless host,
 * counts clicks in _clicks and steps one frame. Each test then sends enter, press, exit and
 * release in its own order and reads the count, the scale or the pressed state.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Sdk.Ads.Views;

namespace Curbside.Tests.Ads;

public sealed class ZelButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ZelButton _button;
    private readonly PointerEvent _pointer = new();
    private int _clicks;

    public ZelButtonTests()
    {
        _button = new SceneObject("Button").AddComponent<ZelButton>();
        _button.Clicked += () => _clicks++;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Moving_out_ends_the_press_so_coming_back_and_releasing_does_not_click()
    {
        Enter();
        Press();
        Exit();
        // The pointer returns without a new press, so the release that follows has nothing to
        // complete.
        Enter();
        Release();
        ((IPointerClickHandler)_button).OnPointerClick(_pointer); // the toolkit's own click does nothing

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Press_and_release_over_the_button_clicks_once_and_the_scale_returns()
    {
        Enter();
        Press();
        // The scale changes over time, so 0.3 s is stepped before it is compared with 0.9, to two
        // decimals.
        _host.StepSeconds(0.3f);
        Assert.Equal(0.9f, _button.Transform.LocalScale.X, 2);
        Release();
        _host.StepSeconds(0.3f);

        Assert.Equal(1, _clicks);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_the_press()
    {
        _button.Interactable = false;
        Enter();
        Press();
        Release();

        Assert.Equal(0, _clicks);
        Assert.False(_button.isPressed);
    }

    private void Enter() => ((IPointerEnterHandler)_button).OnPointerEnter(_pointer);

    private void Exit() => ((IPointerExitHandler)_button).OnPointerExit(_pointer);

    private void Press() => ((IPointerPressHandler)_button).OnPointerPress(_pointer);

    private void Release() => ((IPointerReleaseHandler)_button).OnPointerRelease(_pointer);
}
