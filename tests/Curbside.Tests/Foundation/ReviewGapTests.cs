using System.Reflection;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class ReviewGapTests
{
    private sealed class Model : IObservableModel
    {
        public event Action? PropertyChanged;

        public int Subscribers => PropertyChanged?.GetInvocationList().Length ?? 0;

        public void Touch() => PropertyChanged?.Invoke();
    }

    // A finaliser would run Clear() and its Changed handlers on the collector's thread; the collector-driven test
    // only sees that when a collection happens to be collected, so check the types themselves too.
    [Theory]
    [InlineData(typeof(ObservableDict<int, int>))]
    [InlineData(typeof(ObservableList<int>))]
    [InlineData(typeof(CustomDictionary<string, int>))]
    public void The_observable_collections_have_no_finaliser(Type type)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? finaliser = t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Assert.True(finaliser is null, t.Name + " declares a finaliser");
        }
    }

    [Fact]
    public void Disposing_a_list_clears_it_raising_once_and_drops_model_subscriptions()
    {
        var model = new Model();
        var list = new ObservableList<Model> { model };
        Assert.Equal(1, model.Subscribers);
        int raised = 0;
        list.Changed += () => raised++;

        list.Dispose();

        Assert.Equal(1, raised);
        Assert.Empty(list);
        Assert.Equal(0, model.Subscribers);
        model.Touch();
        Assert.Equal(1, raised);
    }
}
