/*
 * Checks how Settings.GetFloat chooses between an override, an environment variable and the
 * caller's default; both sources are process-wide, so each test clears its entry in a finally to
 * keep it from reaching other tests.
 */
using Flindle.Engine;

namespace Flindle.Engine.Tests;

public class SettingsTests
{
    [Theory]
    [InlineData(null, 0.5f)] // unset: the default
    [InlineData("0", 0f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("1e-1", 0.1f)]
    [InlineData("loud", 0.5f)] // not a number
    [InlineData("NaN", 0.5f)]
    [InlineData("Infinity", 0.5f)]
    [InlineData("0,25", 0.5f)] // the invariant culture's decimal point only
    public void A_number_setting_reads_its_override_and_falls_back_on_anything_else(string? value, float expected)
    {
        const string key = "TestNumberSetting";
        Settings.Override(key, value);
        // The default 0.5 differs from the 0, 0.25 and 0.1 of the readable rows, so a fallback
        // cannot pass for a read.
        try { Assert.Equal(expected, Settings.GetFloat(key, 0.5f)); }
        finally { Settings.Override(key, null); }
    }

    [Fact]
    public void A_number_setting_comes_from_its_environment_variable()
    {
        const string key = "TestEnvNumber";
        Environment.SetEnvironmentVariable(Settings.EnvName(key), "0.75");
        try { Assert.Equal(0.75f, Settings.GetFloat(key, 0.5f)); }
        finally { Environment.SetEnvironmentVariable(Settings.EnvName(key), null); }
    }
}
