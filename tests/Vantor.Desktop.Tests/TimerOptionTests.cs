/*
 * Checks the --livesplit option at two levels: the parser alone, by its result, options and
 * message, and then the whole program, which must end with status 2 when the host is not this
 * machine.
 */
using Vantor.Desktop;
using Xunit;

namespace Vantor.Desktop.Tests;

public class TimerOptionTests
{
    /// <summary>
    /// A null error marks arguments that must parse. Otherwise it is text the message must hold
    /// beside the option's name, and the row's host and port are not compared.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--livesplit", "127.0.0.1:16834" }, "127.0.0.1", 16834, null)]
    [InlineData(new[] { "--livesplit", "[::1]:9" }, "::1", 9, null)]
    [InlineData(new[] { "--headless", "--livesplit" }, null, 0, "HOST:PORT")]
    [InlineData(new[] { "--livesplit", "16834" }, null, 0, "HOST:PORT")]
    [InlineData(new[] { "--livesplit", "localhost:99999" }, null, 0, "port")]
    public void The_timer_option_takes_a_host_and_a_port(string[] args, string? host, int port, string? error)
    {
        bool ok = CommandLine.TryParse(args, out var options, out var message);
        Assert.Equal(error == null, ok);
        if (error != null)
        {
            Assert.Contains("--livesplit", message);
            Assert.Contains(error, message);
            return;
        }
        Assert.Equal((host, port), (options.TimerHost, options.TimerPort));
    }

    [Fact]
    public void A_command_line_host_that_is_not_this_machine_is_refused_before_the_run()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-timer-").FullName;
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // an assertion throws.
        var was = Console.Error;
        Console.SetError(error);
        try
        {
            int status = Program.Main(["--headless", "--frames", "1", "--data-dir", dir, "--livesplit", "192.0.2.7:16834"]);
            Assert.Equal(2, status);
            Assert.Contains("'192.0.2.7' is not this machine", error.ToString());
        }
        finally
        {
            Console.SetError(was);
            Directory.Delete(dir, recursive: true);
        }
    }
}
