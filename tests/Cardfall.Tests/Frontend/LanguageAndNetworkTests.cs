/*
 * Checks how a locale string becomes a language name, which environment variable supplies that
 * locale, and how a network interface is classed by reachability. The tests call static methods
 * with the case data as arguments, and a dictionary plays the part of the process environment.
 * Neither the language nor the network of the machine running them affects the results.
 */
using System.Net;
using System.Net.NetworkInformation;
using Cardfall.Engine;

namespace Cardfall.Tests.Frontend;

public class LanguageAndNetworkTests
{
    /// <summary>
    /// An encoding after the dot or a modifier after @ does not change the result. For Chinese a
    /// script tag outranks the region: zh-Hans-HK is Simplified although zh_HK is Traditional. C,
    /// POSIX, empty and null give English, while an unmatched code gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh-Hans-HK", "ChineseSimplified")]
    [InlineData("zh", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh_HK.Big5-HKSCS", "ChineseTraditional")]
    [InlineData("zh_MO", "ChineseTraditional")]
    [InlineData("zh_Hant", "ChineseTraditional")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb_NO", "Norwegian")]
    [InlineData("C", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("", "English")]
    [InlineData(null, "English")]
    [InlineData("xx_YY", "Unknown")]
    [InlineData("German", "German")]
    [InlineData("chinesesimplified", "ChineseSimplified")]
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    public void A_locale_maps_to_its_language_name(string? locale, string expected) =>
        Assert.Equal(expected, Application.LanguageFromLocale(locale));

    [Theory]
    [InlineData("zh_TW", "de_DE", "en_US", "zh_TW")]
    [InlineData("", "de_DE", "en_US", "de_DE")]
    [InlineData(null, null, "zh_CN", "zh_CN")]
    [InlineData(null, null, null, null)]
    public void The_locale_comes_from_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // An empty variable counts as unset: with LC_ALL empty, de_DE from LC_MESSAGES wins over
        // LANG.
        Assert.Equal(expected, Launcher.SystemLocale(name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.20", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "2001:db8::5", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, "10.64.0.3", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1", NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Down, "192.168.1.20", NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "169.254.3.4", NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "fe80::1", NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "", NetworkReachability.NotReachable)]
    public void An_interface_counts_when_it_is_up_with_an_address_and_not_loopback(NetworkInterfaceType type, OperationalStatus status, string address, NetworkReachability expected)
    {
        // An empty string stands for an interface without addresses, since IPAddress.Parse would
        // throw on it.
        var addresses = address.Length == 0 ? Array.Empty<IPAddress>() : [IPAddress.Parse(address)];
        Assert.Equal(expected, NetworkProbe.Classify(type, status, addresses));
    }
}
