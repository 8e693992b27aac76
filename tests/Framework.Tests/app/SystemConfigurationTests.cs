using System.Numerics;
using Framework.Core;

namespace Tessaro.Framework.Tests.app;

public class SystemConfigurationTests
{
    public static TheoryData<string, Action<SystemConfiguration>> ReadFiles => new()
    {
        {
            "{\"QldBindings\": []}",
            config =>
            {
                Assert.Equal(new Vector2(1024, 760), config.UIProjectScreenSize);
                Assert.Null(config.onlineId);
                Assert.Null(config.LogConfig);
                Assert.Null(config.CompilerExcludedAssemblies);
                Assert.Empty(config.QldBindings);
            }
        },
        {
            "{\"UIProjectScreenSize\": {\"x\": 1334, \"y\": 750}, \"notAField\": 3, \"adjustSecretId\": 9007199254740993}",
            config =>
            {
                Assert.Equal(new Vector2(1334, 750), config.UIProjectScreenSize);
                Assert.Equal(9007199254740993L, config.adjustSecretId);
                Assert.Empty(config.QldBindings);
            }
        },
        {
            // Keys match with their exact case.
            "{\"onlineid\": \"x\", \"OnlineId\": \"y\", \"uiProjectScreenSize\": {\"x\": 1, \"y\": 1}, \"UIProjectScreenSize\": {\"X\": 5, \"y\": 700},"
            + " \"qldBindings\": [{\"StorageClass\": \"A\"}], \"LogConfig\": [{\"id\": \"Net\", \"Id\": \"Ui\"}]}",
            config =>
            {
                Assert.Null(config.onlineId);
                Assert.Equal(new Vector2(0, 700), config.UIProjectScreenSize);
                Assert.Empty(config.QldBindings);
                Assert.Equal("Ui", Assert.Single(config.LogConfig!).Id);
            }
        },
        {
            "{\"QldBindings\": [{\"StorageClass\": \"A.B\", \"Files\": [\"x.qld\", \"y.qld\"]}, {\"StorageClass\": \"C\", \"Files\": null}],"
            + " \"LogConfig\": [{\"Id\": \"Net\", \"Name\": \"Network\", \"Color\": \"red\"}]}",
            config =>
            {
                Assert.Equal(["x.qld", "y.qld"], config.QldBindings[0].Files);
                Assert.Empty(config.QldBindings[1].Files);
                var category = Assert.Single(config.LogConfig!);
                Assert.True(category.Enabled);
                Assert.Equal("Network", category.Name);
            }
        },
    };

    [Theory]
    [MemberData(nameof(ReadFiles))]
    public void Reads_the_file_with_defaults_for_absent_keys(string text, Action<SystemConfiguration> check)
    {
        using var scope = new AppScope();
        scope.WriteAsset(MainBase.ConfigFileName, text);

        SystemCore.LoadConfig(MainBase.ConfigFileName);

        check(SystemCore.config);
    }

    [Theory]
    [InlineData(null, "The configuration file tessaroEngine.conf could not be read")]
    [InlineData("{\"QldBindings\": [", "The configuration file tessaroEngine.conf is not valid: ")]
    [InlineData("[1, 2]", "The configuration file tessaroEngine.conf is not valid: ")]
    [InlineData("null", "The configuration file tessaroEngine.conf is not valid: the file holds no object")]
    public void A_missing_or_malformed_file_is_an_error_naming_it_and_keeps_the_record(string? text, string message)
    {
        using var scope = new AppScope();
        if (text != null)
        {
            scope.WriteAsset(MainBase.ConfigFileName, text);
        }
        var before = SystemCore.config;

        var error = Assert.Throws<InvalidDataException>(() => SystemCore.LoadConfig(MainBase.ConfigFileName));

        Assert.StartsWith(message, error.Message);
        Assert.Same(before, SystemCore.config);
    }

    [Fact]
    public void The_sample_ships_its_secrets_empty()
    {
        using var scope = new AppScope(sampleContent: true);

        SystemCore.LoadConfig(MainBase.ConfigFileName);

        var config = SystemCore.config;
        Assert.All([config.hockeyAppSecret, config.tenjin_API_KEY], secret => Assert.True(string.IsNullOrEmpty(secret)));
        Assert.All([config.adjustSecretId, config.adjustSecretInfo1, config.adjustSecretInfo2, config.adjustSecretInfo3, config.adjustSecretInfo4],
            secret => Assert.Equal(0L, secret));
        Assert.Equal(["Sample.BrambleRunDataManager, Tessaro.Sample", "Framework.Localization.LocalizationProviderGameManager"],
            config.QldBindings.Select(binding => binding.StorageClass));
        Assert.Equal(typeof(SystemConfiguration).FullName, config.ToString());
    }
}
