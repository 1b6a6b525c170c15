namespace Vantrel.Engine.RaylibBackend.Tests;

/// <summary>
/// Raw button events matched against what the window saw at its polls. Each word of a script is one
/// poll, 2 ms after the one before ('~' makes it a second later); before the poll the raw source
/// reports 'P' a press over the window, 'p' a press elsewhere, 'r' a release; at the poll the window
/// shows the button 'D'own or 'U'p (else as before).
/// </summary>
public class LostClickLedgerTests
{
    [Theory]
    [InlineData("PD rU", 0)] // both sources saw it
    [InlineData("Pr", 1)] // press and release inside one poll: only the raw source knows
    [InlineData("PrPr", 2)]
    [InlineData("PD rU Pr", 1)] // a slow click, then a quick one
    [InlineData("pr", 0)] // a click on another window
    [InlineData("p . . r", 0)] // pressed elsewhere, released over the window
    [InlineData("D U P r", 0)] // the raw reader fell two polls behind the window
    [InlineData("Pr D U", 0)] // the raw reader one poll ahead of the window
    [InlineData("PD . . . . . . . . . . . . rU", 0)] // held for a while
    [InlineData("pD rU ~ Pr", 1)] // a window release left unmatched does not swallow a later lost click
    public void LostClicksAreThoseOnlyTheRawSourceHeard(string script, int lost)
    {
        var ledger = new LostClickLedger();
        double now = 0;
        bool down = false;
        int found = 0;
        foreach (string poll in script.Split(' '))
        {
            now += poll.Contains('~', StringComparison.Ordinal) ? 1.0 : 0.002;
            foreach (char c in poll)
            {
                switch (c)
                {
                    case 'P':
                        ledger.RawPress(overWindow: true);
                        break;
                    case 'p':
                        ledger.RawPress(overWindow: false);
                        break;
                    case 'r':
                        ledger.RawRelease(now);
                        break;
                    case 'D':
                        down = true;
                        break;
                    case 'U':
                        down = false;
                        break;
                }
            }

            found += ledger.Poll(down, now);
        }

        for (int i = 0; i < 20; i++)
        {
            now += 0.002;
            found += ledger.Poll(down, now);
        }

        Assert.Equal(lost, found);
    }
}
