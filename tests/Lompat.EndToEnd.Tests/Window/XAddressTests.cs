/*
 * Checks that XAddress.Parse splits an X display name into host and display number, dropping the
 * screen suffix, or returns null.
 */
using Lompat.Desktop.Window;

namespace Lompat.EndToEnd.Tests.Window;

public sealed class XAddressTests
{
    /// <summary>
    /// An empty host and "unix" both give a null host.
    /// </summary>
    [Theory]
    [InlineData(":0", null, 0)]
    [InlineData(":99.0", null, 99)]
    [InlineData("unix:1", null, 1)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("192.168.1.5:2", "192.168.1.5", 2)]
    public void Display_names_give_the_server_to_look_for(string display, string? host, int number) =>
        Assert.Equal(new XAddress(host, number), XAddress.Parse(display));

    /// <summary>
    /// Missing, non-numeric and negative numbers all give null.
    /// </summary>
    [Theory]
    [InlineData("nocolon")]
    [InlineData(":")]
    [InlineData(":x.0")]
    [InlineData("host::1")]
    [InlineData(":-1")]
    public void Names_it_does_not_know_are_left_to_the_window_library(string display) =>
        Assert.Null(XAddress.Parse(display));
}
