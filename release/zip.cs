// Zips one folder for the Windows download: release/zip.cs PARENT NAME OUT.zip
// (the archive holds NAME/... so it unpacks into a folder of its own).
using System.IO.Compression;

if (args.Length != 3)
{
    Console.Error.WriteLine("usage: zip.cs PARENT NAME OUT.zip");
    return 2;
}
string folder = Path.Combine(args[0], args[1]);
using var zip = ZipFile.Open(args[2], ZipArchiveMode.Create);
foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
{
    string entry = Path.Combine(args[1], Path.GetRelativePath(folder, file)).Replace('\\', '/');
    zip.CreateEntryFromFile(file, entry, CompressionLevel.Optimal);
}
return 0;
