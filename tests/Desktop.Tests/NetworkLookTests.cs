/*
 * Builds a folder shaped like Linux's /sys/class/net, one directory per device with its operstate
 * and flags files, and checks what NetworkLook.AnyInterfaceUp makes of it.
 */
using Desktop.Hosting;

namespace Desktop.Tests;

public sealed class NetworkLookTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dockyard-net").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Each device: name, operstate, flags (hex as the system writes them).
    public static TheoryData<string, string, bool> Machines() => new()
    {
        { "only the loopback", "lo unknown 0x9", false },
        { "a cable pulled out", "lo unknown 0x9;eth0 down 0x1003", false },
        { "a cable in", "lo unknown 0x9;eth0 down 0x1003;eth1 up 0x1043", true },
        { "a tunnel that says nothing but runs", "lo unknown 0x9;wg0 unknown 0x1043", true },
        { "a link that says nothing and does not run", "lo unknown 0x9;usb0 unknown 0x1003", false },
        { "no interfaces at all", "", false },
    };

    /// <summary>
    /// Where operstate is unknown, the flags decide: 0x1043 and 0x1003 differ only in 0x40, Linux's
    /// running bit, so wg0 counts and usb0 does not. The loopback's 0x9 carries the loopback bit,
    /// 0x8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Machines))]
    public void The_network_counts_as_there_when_an_interface_other_than_the_loopback_is_up(string what, string devices, bool available)
    {
        // Dropping empty entries turns "" into no devices, which leaves the folder empty.
        foreach (var device in devices.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, state, flags) = device.Split(' ') is [var n, var s, var f] ? (n, s, f) : throw new ArgumentException(device);
            var folder = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
            // The line ends are part of the test: the reader has to cope with them after the
            // value.
            File.WriteAllText(Path.Combine(folder, "operstate"), state + "\n");
            File.WriteAllText(Path.Combine(folder, "flags"), flags + "\n");
        }

        Assert.True(NetworkLook.AnyInterfaceUp(_folder) == available, what);
    }
}
