using System.Security.Cryptography;
using System.Text;

namespace Quorve.Realtime.Tests;

/// <summary>One installation key per test name: every test that plays "ANN" is the same installation.</summary>
internal static class TestKeys
{
    public static byte[] For(string name) => SHA256.HashData(Encoding.UTF8.GetBytes("test installation of " + name.Trim().ToUpperInvariant()));
}
