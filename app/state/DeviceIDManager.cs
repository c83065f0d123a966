using System.Security.Cryptography;
using System.Text;

namespace FishTable.AppState;

public static class DeviceIDManager
{
    /// <summary>MD5 of the UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string calcMd5(string srcStr)
    {
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(srcStr ?? ""));
        return Convert.ToHexStringLower(hash);
    }
}
