/*
 * Checks which permission and ads modes SimulatorOptions.FromArgs reads from a command line, and
 * that a bad value yields an error and no options.
 */
using SpectraCam.Desktop.Simulator;

namespace SpectraCam.Desktop.Tests.Simulator;

public class SimulatorOptionsTests
{
    /// <summary>
    /// With no arguments the modes are Ask and On. A value may follow its option as the next
    /// argument or after an equals sign, "DENY" reads as Deny, and --camera and --frames pass
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData(new string[0], PermissionMode.Ask, AdsMode.On)]
    [InlineData(new[] { "--permission", "grant", "--ads", "no-fill" }, PermissionMode.Grant, AdsMode.NoFill)]
    [InlineData(new[] { "--camera", "synthetic", "--permission=DENY", "--frames", "10", "--ads=fail" }, PermissionMode.Deny, AdsMode.Fail)]
    [InlineData(new[] { "--ads", "off" }, PermissionMode.Ask, AdsMode.Off)]
    public void The_simulator_reads_its_two_options_and_leaves_the_others(string[] args, PermissionMode permission, AdsMode ads)
    {
        var options = SimulatorOptions.FromArgs(args, "/data", out var error);
        Assert.Null(error);
        Assert.Equal(permission, options!.Permission);
        Assert.Equal(ads, options.Ads);
        Assert.Equal("/data", options.DataFolder);
    }

    [Theory]
    [InlineData("--permission", "maybe")]
    [InlineData("--ads", "nofill")]
    [InlineData("--ads", null)]
    public void An_unknown_or_missing_value_is_an_error_that_names_the_option(string option, string? value)
    {
        // A null value leaves the option as the last argument, with nothing after it to read.
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.Null(SimulatorOptions.FromArgs(args, "/data", out var error));
        Assert.Contains(option, error);
    }
}
