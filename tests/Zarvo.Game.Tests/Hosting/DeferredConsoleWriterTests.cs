/*
 * Checks that the writer opens its console once, at the first write and not at a flush, and passes
 * mixed overloads on in order, since the whole text is compared at the end.
 */
using Zarvo.Desktop.Hosting;

namespace Zarvo.Game.Tests.Hosting;

public class DeferredConsoleWriterTests
{
    [Fact]
    public void TheConsoleOpensAtTheFirstWriteOnlyAndGetsEveryWriteInOrder()
    {
        var opened = 0;
        var console = new StringWriter { NewLine = "\n" };
        var writer = new DeferredConsoleWriter(() =>
        {
            opened++;
            return console;
        });

        // A run that writes nothing flushes on its way out: that must not open the console.
        writer.Flush();
        Assert.Equal(0, opened);
        Assert.False(writer.Opened);

        writer.Write("frames: ");
        writer.Write('1');
        writer.WriteLine();
        writer.WriteLine("first frame on screen");
        // Takes two characters from index 3, so cd; ignoring the range would show ab-cd.
        writer.Write("ab-cd".ToCharArray(), 3, 2);
        writer.Write("xy".AsSpan());
        writer.WriteLine("!".AsSpan());
        writer.Write(42);
        writer.Flush();

        Assert.Equal(1, opened);
        Assert.True(writer.Opened);
        Assert.Equal("frames: 1\nfirst frame on screen\ncdxy!\n42", console.ToString());
    }
}
