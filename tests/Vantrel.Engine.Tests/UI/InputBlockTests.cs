/*
 * Checks that a UI whose input is blocked neither hovers nor clicks, and that the same tap clicks
 * once the block lifts.
 */
using System.Numerics;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

public class InputBlockTests
{
    [Fact]
    public void WhileBlockedTheUiSeesNoPointerAndClicksResumeAfterwards()
    {
        var ui = new UIFixture();
        var log = new List<string>();
        Button button = ui.AddButton("b", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), log);
        bool blocked = true;
        // The callback reads the captured local, so flipping blocked later takes effect without
        // assigning InputBlocked again.
        ui.Ui.InputBlocked = () => blocked;
        Vector2 at = button.RectTransform.CanvasRect.Center;

        ui.Tap(at);
        Assert.Null(ui.Ui.HoveredObject);
        Assert.Empty(log);

        blocked = false;
        ui.Tap(at);
        Assert.Single(log);
    }
}
