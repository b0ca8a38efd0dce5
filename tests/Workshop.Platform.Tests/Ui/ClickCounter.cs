using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

/// <summary>Counts the pointer clicks its object receives.</summary>
internal sealed class ClickCounter : Behaviour
{
    public int Clicks;
    protected internal override void OnPointerClick(PointerEvent e) => Clicks++;
}
