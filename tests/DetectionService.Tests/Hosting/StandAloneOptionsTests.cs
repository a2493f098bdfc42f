/*
 * Checks that DetectionServiceOptions.FromConfiguration turns configuration values into keys,
 * hosts and a rate. Each row of Settings gives one key and value, the test builds an in-memory
 * configuration from them and compares the options read with the row's expectations. What a row
 * leaves unset must come back at its stand-alone default.
 */
using KitLens.DetectionService.Hosting;
using Microsoft.Extensions.Configuration;

namespace KitLens.DetectionService.Tests.Hosting;

public sealed class StandAloneOptionsTests
{
    /// <summary>
    /// The row "one;two ; ;three" holds the list rule: split at semicolons, trim, drop blanks. A
    /// rate of 0 stays 0 and does not fall back to the default.
    /// </summary>
    public static TheoryData<string, string?, string, string, int> Settings => new()
    {
        // Setting as given, its value, API keys and allowed hosts read ("|" between items), detections per minute.
        { "nothing", null, "", "", DetectionServiceOptions.StandAloneDetectionsPerMinute },
        { "DetectionService:ApiKeys", "one;two ; ;three", "one|two|three", "", DetectionServiceOptions.StandAloneDetectionsPerMinute },
        { "DetectionService:ApiKeys:0", "only", "only", "", DetectionServiceOptions.StandAloneDetectionsPerMinute },
        { "DetectionService:AllowedHosts", "kit.lan;parts.example.org", "", "kit.lan|parts.example.org", DetectionServiceOptions.StandAloneDetectionsPerMinute },
        { "DetectionService:DetectionsPerMinute", "0", "", "", 0 },
        { "DetectionService:DetectionsPerMinute", "30", "", "", 30 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Keys_hosts_and_the_rate_are_read_from_configuration_with_the_stand_alone_defaults(
        string key, string? value, string keys, string hosts, int perMinute)
    {
        // A null value leaves the configuration empty, so the first row tests the defaults alone.
        IConfiguration configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(value is null ? [] : [new KeyValuePair<string, string?>(key, value)])
            .Build();

        DetectionServiceOptions options = DetectionServiceOptions.FromConfiguration(configuration);

        Assert.Equal(keys, string.Join('|', options.ApiKeys));
        Assert.Equal(hosts, string.Join('|', options.AllowedHosts));
        Assert.Equal(perMinute, options.DetectionsPerMinute);
        // No row sets this quota, so it must match a newly constructed options object.
        Assert.Equal(new DetectionServiceOptions().UnstoredPhotoQuotaBytes, options.UnstoredPhotoQuotaBytes);
    }
}
