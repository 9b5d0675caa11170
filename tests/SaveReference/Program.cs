// Makes the reference save files with this runtime's binary serialiser, and reads any save file back into the
// reference records. Usage: generate DIR | dump FILE OUT
using System;
using System.IO;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;

public static class Program
{
    /// <summary>
    /// Type.GetType returns null for a type it can't find, so the probe works without a reference
    /// to Mono.
    /// </summary>
    public static string RuntimeName { get { return Type.GetType("Mono.Runtime") != null ? "mono" : "dotnet"; } }

    public static int Main(string[] args)
    {
        // Exit codes: 0 for success, 2 for wrong arguments, 1 for any exception, reported as type
        // and message on stderr.
        try
        {
            if (args.Length == 2 && args[0] == "generate")
            {
                // The target folder must already exist. The .fun name carries the runtime, so runs
                // under both runtimes can share a folder; the .json name does not, so a later run
                // overwrites it.
                foreach (var name in Samples.Names)
                {
                    var data = Samples.Make(name);
                    File.WriteAllBytes(Path.Combine(args[1], name + "." + RuntimeName + ".fun"), Serialise(data));
                    // The JSON comes from the graph in memory, not from the bytes just written, so
                    // it can check a later dump of the .fun file. A fixed "\n" and no byte order
                    // mark keep it the same across platforms.
                    File.WriteAllText(Path.Combine(args[1], name + ".json"), Dump.Json(data) + "\n", new UTF8Encoding(false));
                }
                return 0;
            }
            if (args.Length == 3 && args[0] == "dump")
            {
                File.WriteAllText(args[2], Dump.Json(Deserialise(File.ReadAllBytes(args[1]))) + "\n", new UTF8Encoding(false));
                return 0;
            }
            Console.Error.WriteLine("usage: generate DIR | dump FILE OUT");
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.GetType().Name + ": " + e.Message);
            return 1;
        }
    }

#pragma warning disable SYSLIB0011 // the reference serialiser, kept out of the game
    public static byte[] Serialise(AllData data)
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, data);
        return stream.ToArray();
    }

    public static AllData Deserialise(byte[] bytes)
    {
        // A stream whose root is another type fails the cast, and Main turns that into exit code
        // 1.
        return (AllData)new BinaryFormatter().Deserialize(new MemoryStream(bytes));
    }
#pragma warning restore SYSLIB0011
}
