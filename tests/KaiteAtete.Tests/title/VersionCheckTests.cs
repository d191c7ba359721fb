using KaiteAtete.Title;

namespace KaiteAtete.Tests.Title;

public sealed class VersionCheckTests
{
    [Theory]
    // released, app, verdict
    [InlineData("", "1.0.0", VersionVerdict.UpToDate)]          // a fresh server has no record
    [InlineData("1.0.0", "1.0.0", VersionVerdict.UpToDate)]
    [InlineData("1.2.9", "1.2.10", VersionVerdict.UpToDate)]    // numbers, not text: 10 > 9
    [InlineData("1.10", "1.3", VersionVerdict.Older)]           // and 3 < 10 although "3" sorts after "10"
    [InlineData("1.2", "1.2.5", VersionVerdict.UpToDate)]       // released components all equal
    [InlineData("2.0.0", "1.9.9", VersionVerdict.Older)]
    [InlineData("1.0.1", "1.0.0", VersionVerdict.Older)]
    [InlineData("0.9.99", "1.0.0", VersionVerdict.UpToDate)]    // decided at the first component
    [InlineData("01.002", "1.2", VersionVerdict.UpToDate)]      // leading zeros are the same number
    [InlineData("1.99999999999999999999", "1.100000000000000000000", VersionVerdict.UpToDate)] // beyond any integer type
    [InlineData("1.0.0.1", "1.0.0", VersionVerdict.Unreadable)] // the app has fewer components
    [InlineData("1.3.0", "2.0", VersionVerdict.Unreadable)]     // also when the first component would decide
    [InlineData("1.x", "1.0.0", VersionVerdict.Unreadable)]
    [InlineData("1..0", "1.0.0", VersionVerdict.Unreadable)]
    [InlineData(" 1.0", "1.0.0", VersionVerdict.Unreadable)]
    [InlineData("-1.0", "1.0.0", VersionVerdict.Unreadable)]
    [InlineData("１.０", "1.0.0", VersionVerdict.Unreadable)]     // full-width digits are not decimal here
    [InlineData("1.0", "1.0.0-beta", VersionVerdict.Unreadable)]
    [InlineData("1.0", "", VersionVerdict.Unreadable)]
    public void Versions_compare_component_by_component_as_numbers(string released, string app, VersionVerdict verdict) =>
        Assert.Equal(verdict, VersionCheck.Compare(released, app));
}
