/*
 * Declares six command-line limits, checks the values given and copies the results into a
 * GalleryOptions. Defaults come from a GalleryOptions of its own, so help and parsing follow that
 * class without numbers repeated here. The two storage limits are MiB on the command line and
 * bytes in the options, converted by shifts of 20 bits. Validate has to accept a parse before
 * Apply runs, because Apply shifts without checking the range.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Planetsmith.Gallery;

/// <summary>The command line's settings of what one client or account may do; each default is the service's own.</summary>
internal sealed class LimitOptions
{
    private readonly GalleryOptions _defaults = new();

    private readonly Option<int> _connectionsPerAddress = new("--max-connections-per-address")
    {
        Description = "Open connections one client address may hold (loopback and trusted proxies are not capped)",
    };

    private readonly Option<int> _registrationsPerHour = new("--registrations-per-hour")
    {
        Description = "New accounts one client address may register an hour",
    };

    private readonly Option<int> _downloadsPerSecond = new("--downloads-per-second")
    {
        Description = "Planet downloads one client address may make a second (bursts of twice as many)",
    };

    private readonly Option<int> _planetsPerHour = new("--planets-per-hour")
    {
        Description = "Planets one account may save an hour",
    };

    private readonly Option<long> _accountMegabytes = new("--account-megabytes")
    {
        Description = "MiB of planets and screenshots one account may keep",
    };

    private readonly Option<long> _freeSpaceFloor = new("--free-space-floor")
    {
        Description = "MiB that must stay free on the SQLite file's disk; below it writes answer 507",
    };

    /// <summary>
    /// The factories read _defaults when they are called, not while this constructor runs.
    /// </summary>
    public LimitOptions()
    {
        _connectionsPerAddress.DefaultValueFactory = _ => _defaults.MaxConnectionsPerAddress;
        _registrationsPerHour.DefaultValueFactory = _ => _defaults.RegistrationLimitPerAddress;
        _downloadsPerSecond.DefaultValueFactory = _ => _defaults.DownloadsPerSecondPerAddress;
        _planetsPerHour.DefaultValueFactory = _ => _defaults.PlanetsPerHourPerAccount;
        // Bytes to whole MiB, rounded down: 1,572,864 bytes would show as 1, and Apply would then
        // store 1,048,576.
        _accountMegabytes.DefaultValueFactory = _ => _defaults.BytesPerAccount >> 20;
        _freeSpaceFloor.DefaultValueFactory = _ => _defaults.FreeSpaceFloorBytes >> 20;
    }

    public IEnumerable<Option> All =>
        [_connectionsPerAddress, _registrationsPerHour, _downloadsPerSecond, _planetsPerHour, _accountMegabytes, _freeSpaceFloor];

    /// <summary>
    /// Adds errors to the result instead of throwing, so one run can report several bad options.
    /// </summary>
    public void Validate(CommandResult result)
    {
        foreach (Option<int> option in new[] { _connectionsPerAddress, _registrationsPerHour, _downloadsPerSecond, _planetsPerHour })
        {
            // Only what was given: an option left out takes its default.
            if (result.GetResult(option) is not null && result.GetValue(option) < 1)
            {
                result.AddError($"{option.Name} must be at least 1");
            }
        }
        // The upper bound is 2^43 - 1 (8,796,093,022,207) MiB, the largest count that Apply can
        // shift left by 20 without overflowing a long.
        if (result.GetResult(_accountMegabytes) is not null && result.GetValue(_accountMegabytes) is < 1 or > long.MaxValue >> 20)
        {
            result.AddError($"{_accountMegabytes.Name} must be a positive number of MiB");
        }
        // Zero is allowed here, unlike for the other limits; the upper bound again keeps the shift
        // within a long.
        if (result.GetResult(_freeSpaceFloor) is not null && result.GetValue(_freeSpaceFloor) is < 0 or > long.MaxValue >> 20)
        {
            result.AddError($"{_freeSpaceFloor.Name} must be 0 or more MiB");
        }
    }

    /// <summary>
    /// Overwrites all six properties, so an option left out replaces what the target held with its
    /// default.
    /// </summary>
    public void Apply(ParseResult parsed, GalleryOptions options)
    {
        options.MaxConnectionsPerAddress = parsed.GetValue(_connectionsPerAddress);
        options.RegistrationLimitPerAddress = parsed.GetValue(_registrationsPerHour);
        options.DownloadsPerSecondPerAddress = parsed.GetValue(_downloadsPerSecond);
        options.PlanetsPerHourPerAccount = parsed.GetValue(_planetsPerHour);
        options.BytesPerAccount = parsed.GetValue(_accountMegabytes) << 20;
        options.FreeSpaceFloorBytes = parsed.GetValue(_freeSpaceFloor) << 20;
    }
}
