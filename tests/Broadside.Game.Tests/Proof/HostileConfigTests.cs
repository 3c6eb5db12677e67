/*
 * Damages the shipped JSON configuration with a seeded mutator, runs it through the real loaders
 * and sorts the outcomes into loaded or refused. The design and services test works in a temporary
 * copy of the configuration directory, breaking one file per case and restoring it afterwards,
 * while the settings test parses its mutated text straight from memory. In both loops the loader's
 * own exception type counts as a refusal, and another type ends the test through Fail. The last
 * test splices one oversized number into a design file and checks which file and field the error
 * carries.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// Seeded mutations of the shipped configuration files: every one ends in a configuration that loaded,
/// or in the one clear error that names the file (and nothing starts on half-read data).
/// </summary>
public class HostileConfigTests
{
    private const int Cases = 10_000;

    /// <summary>
    /// Base64 carries line breaks and control characters through the test output intact, so the
    /// failing text can be decoded and replayed by itself.
    /// </summary>
    private static string Fail(int i, string file, string text, Exception e) =>
        $"case {i} ({file}): {e.GetType().Name} escaped: {e.Message}\ninput: {Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text))}";

    [Fact]
    public void Mutated_design_and_services_files_load_or_stop_with_an_error_naming_the_file()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        foreach (var f in Directory.GetFiles(DesignDataLoader.ShippedConfigDirectory, "*.json"))
            File.Copy(f, dir.File(Path.GetFileName(f)));
        // Holds bare names, not paths, because they also key originals and are compared with the
        // exception's File. The settings file is copied but left out here, since it has a test of
        // its own.
        var files = Directory.GetFiles(dir.Path, "*.json").Select(Path.GetFileName).Where(f => f != GameSettings.FileName).ToArray();
        var originals = files.ToDictionary(f => f!, f => File.ReadAllText(dir.File(f!)));
        var mutator = new Mutator(9_001);
        int loaded = 0, refused = 0;

        for (var i = 0; i < Cases; i++)
        {
            // Drawn from the mutator's own Random, so the one seed governs the choice of file as
            // well.
            var file = files[mutator.Random.Next(files.Length)]!;
            var text = mutator.Text(originals[file]);
            File.WriteAllText(dir.File(file), text);
            try
            {
                // The services file (with its A/B tests) and the design files are read by different loaders.
                if (file is ServicesConfig.FILE_NAME or ABTestConfigLoader.AB_TESTS_FILE) Assert.NotNull(ServicesConfig.Load(dir.Path));
                else Assert.NotNull(DesignDataLoader.Load(dir.Path));
                loaded++;
            }
            catch (ConfigurationException e)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                Assert.Contains(e.File, e.Message);
                // Checks membership, not equality with the file just changed, so an error that the
                // loader reports against another file of the set also passes.
                Assert.Contains(e.File, files);
            }
            catch (Exception e) { throw new Xunit.Sdk.XunitException(Fail(i, file, text, e)); }
            // Without this the damage would pile up, and later refusals could come from an earlier
            // case's file.
            File.WriteAllText(dir.File(file), originals[file]);
        }
        Assert.Equal(Cases, loaded + refused);
        // Needs at least 5,001 refusals; a mutator that mostly left the files valid would
        // otherwise pass while testing little.
        Assert.True(refused > Cases / 2, $"only {refused} refusals: the mutations are too weak");
    }

    [Fact]
    public void Mutated_settings_load_or_stop_with_an_error_that_shows_no_secret()
    {
        using var host = new HeadlessHost();
        var original = File.ReadAllText(GameSettings.DefaultPath);
        var shipped = GameSettings.Parse(original, GameSettings.FileName);
        var secrets = new[] { shipped.secureStore.keyNamePassword, shipped.secureStore.cipherPassword, shipped.cheatPassword };
        var mutator = new Mutator(9_002);
        int loaded = 0, refused = 0;

        for (var i = 0; i < Cases; i++)
        {
            var text = mutator.Text(original);
            try
            {
                var settings = GameSettings.Parse(text, GameSettings.FileName);
                // Text that still parses may hold altered values. A password cut to 31 digits, for
                // instance, has to be refused by Parse: if it loaded, this assertion would throw
                // and the general catch below would report the case.
                Assert.Matches("^[0-9a-f]{32}$", settings.secureStore.cipherPassword);
                Assert.StartsWith("http", settings.services.timeServerUrl);
                loaded++;
            }
            catch (SettingsException e)
            {
                refused++;
                Assert.Contains(GameSettings.FileName, e.Message);
                foreach (var secret in secrets) Assert.DoesNotContain(secret, e.Message);
            }
            catch (Exception e) { throw new Xunit.Sdk.XunitException(Fail(i, GameSettings.FileName, text, e)); }
        }
        Assert.Equal(Cases, loaded + refused);
        Assert.True(refused > Cases / 2, $"only {refused} refusals: the mutations are too weak");
    }

    /// <summary>
    /// Both ends are covered: the first value is one above long.MaxValue, the second far below
    /// long.MinValue.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775808")] // beyond 64 bits: a big integer, once a cast error
    [InlineData("-99999999999999999999999")]
    public void A_whole_number_too_large_for_any_type_is_an_error_naming_file_and_field(string number)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        foreach (var f in Directory.GetFiles(DesignDataLoader.ShippedConfigDirectory, "*.json"))
            File.Copy(f, dir.File(Path.GetFileName(f)));
        var file = dir.File("design_classic.json");
        var text = File.ReadAllText(file);
        // Relies on exactly one space after the colon. For "basePrice": 50, the start lands on the
        // 5 and the end on the comma, so just the digits are replaced.
        var at = text.IndexOf("\"basePrice\": ", StringComparison.Ordinal) + "\"basePrice\": ".Length;
        var end = text.IndexOfAny(new[] { ',', ' ', '}' }, at);
        File.WriteAllText(file, text[..at] + number + text[end..]);

        var e = Assert.Throws<ConfigurationException>(() => DesignDataLoader.Load(dir.Path));
        Assert.Equal("design_classic.json", e.File);
        Assert.EndsWith("basePrice", e.Field);
    }
}
