/*
 * Pins down how a button's click list treats its two kinds of entry: calls bound as a scene file
 * would bind them, and listeners added by code. Bound supplies a button with one bound call that
 * appends "bound" to a list, and the tests read that list to see what ran and in which order.
 */
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

public sealed class ButtonListenerTests
{
    private static (Button, List<string>) Bound()
    {
        var calls = new List<string>();
        var button = new World().CreateObject("Button").AddComponent<Button>();
        // As a scene file binds it: a target, a method and its arguments.
        button.OnClick.AddBound(new BoundCall(calls, typeof(List<string>).GetMethod(nameof(List<string>.Add))!, ["bound"]));
        return (button, calls);
    }

    [Fact]
    public void Removing_listeners_touches_code_added_ones_only()
    {
        var (button, calls) = Bound();
        Action listener = () => calls.Add("code");
        button.OnClick.AddListener(listener);
        button.OnClick.AddListener(() => calls.Add("other"));

        // Removal needs the same delegate that was added, which is why this lambda is kept in a
        // variable.
        button.OnClick.RemoveListener(listener);
        button.Click();
        Assert.Equal(["bound", "other"], calls);

        calls.Clear();
        button.OnClick.RemoveAllListeners();
        button.Click();
        Assert.Equal(["bound"], calls);
    }

    [Fact]
    public void Remove_then_add_on_every_build_leaves_one_listener()
    {
        var (button, calls) = Bound();
        Action listener = () => calls.Add("code");
        // The first pass removes a listener that was never added, which must do nothing. Without
        // the removal, three passes would leave three "code" entries.
        for (int build = 0; build < 3; build++)
        {
            button.OnClick.RemoveListener(listener);
            button.OnClick.AddListener(listener);
        }

        button.Click();
        Assert.Equal(["bound", "code"], calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_not_active_runs_nothing()
    {
        var (button, calls) = Bound();
        button.Interactable = false;
        button.Click();
        // Made interactable again so that only the inactive object can stop the second click.
        button.Interactable = true;
        button.SceneObject.SetActive(false);
        button.Click();

        Assert.Empty(calls);
    }
}
