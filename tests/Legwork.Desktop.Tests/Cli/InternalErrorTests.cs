/*
 * Hands a caught exception to InternalError.Report, then reads back the details file named in its
 * one line on stderr.
 */
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Cli;

public sealed class InternalErrorTests
{
    [Fact]
    public void An_unforeseen_fault_is_one_line_with_its_trace_in_a_file()
    {
        Exception fault;
        // Thrown for real, because an exception has no stack trace until it is thrown. The line
        // break in the message checks that its second line stays out of stderr.
        try { throw new InvalidOperationException("the frame went sideways\nsecond line of the message"); }
        catch (InvalidOperationException e) { fault = e; }
        var stderr = new StringWriter();

        var exit = InternalError.Report(fault, stderr);

        Assert.Equal(LegworkCommand.ExitFailed, exit);
        var line = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("legwork: internal error: InvalidOperationException: the frame went sideways (details in ", line);
        // Skips the 12 characters of "(details in " and drops the closing bracket, leaving the
        // path.
        var file = line[(line.IndexOf("(details in ", StringComparison.Ordinal) + 12)..^1];
        Assert.Contains("An_unforeseen_fault_is_one_line_with_its_trace_in_a_file", File.ReadAllText(file)); // the stack trace
        File.Delete(file);
    }
}
