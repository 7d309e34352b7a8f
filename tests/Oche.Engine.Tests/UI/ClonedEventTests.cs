/*
 * Checks that instantiating a template rewires a button listener that points at a component inside
 * the template to the matching component of the copy. The Entry component counts its own clicks,
 * which shows whose method was called.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Object = Oche.Engine.Object;

namespace Oche.Engine.Tests.UI;

public class ClonedEventTests
{
    public sealed class Entry : Component
    {
        public int id;
        public int clicks;
        public Button? button;
        public void Click() => clicks++;
    }

    [Fact]
    public void A_cloned_button_calls_its_own_copy_and_leaves_the_template_alone()
    {
        using var host = TestHost.Start();
        var template = new GameObject("Entry");
        var entry = template.AddComponent<Entry>();
        var buttonGo = new GameObject("Button");
        buttonGo.transform.SetParent(template.transform, false);
        entry.button = buttonGo.AddComponent<Button>();
        entry.button.onClick.AddListener(entry.Click);
        int outside = 0;
        entry.button.onClick.AddListener(() => outside++);

        var copy = Object.Instantiate(template).GetComponent<Entry>()!;
        copy.id = 7;
        copy.button!.onClick.Invoke();

        Assert.Equal((1, 0), (copy.clicks, entry.clicks));
        Assert.Equal(1, outside); // a closure has no copy to point at, so it runs as it was
        // Listeners added to the copy stay on the copy.
        copy.button.onClick.AddListener(copy.Click);
        entry.button.onClick.Invoke();
        Assert.Equal((1, 1), (copy.clicks, entry.clicks));
        // The template still holds just its two listeners, Click and the closure. A listener list
        // shared with the copy would hold three and would also have raised copy.clicks to 2.
        Assert.Equal(2, entry.button.onClick.ListenerCount);
    }
}
