using System.Formats.Nrbf;

namespace Marchhold.Game.State;

/// <summary>
/// The records of a decoded save stream that the save has no use for: any class outside the save's own five, its two
/// maps with their entries and comparers, and its three arrays; and any record that nothing reachable from the root
/// refers to. Our reader never builds either, but a platform serialiser builds every record of a stream, so a stored
/// save holding one could run another client's code. An unreferenced text is let pass: it builds only a text.
/// </summary>
internal static class StrayRecords
{
    private static readonly HashSet<string> SaveClasses = new(StringComparer.Ordinal)
    {
        SaveFormat.AllDataClass, SaveFormat.PlayerDataClass, SaveFormat.ArmyDataClass, SaveFormat.TroopClass, SaveFormat.GridPositionClass,
    };

    // the system types as the name parser spells them (assembly names left out)
    private static readonly HashSet<string> SystemClasses = new(StringComparer.Ordinal)
    {
        "System.Collections.Generic.Dictionary`2[[System.String],[System.String]]",
        "System.Collections.Generic.Dictionary`2[[System.Int32],[Troop]]",
        "System.Collections.Generic.KeyValuePair`2[[System.String],[System.String]]",
        "System.Collections.Generic.KeyValuePair`2[[System.Int32],[Troop]]",
        "System.Collections.Generic.GenericEqualityComparer`1[[System.String]]",
        "System.Collections.Generic.GenericEqualityComparer`1[[System.Int32]]",
    };

    /// <exception cref="SaveFormatException">The stream holds a foreign or an unreachable record.</exception>
    public static void Check(SerializationRecord root, IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records)
    {
        foreach (var record in records.Values)
        {
            // a library names where classes come from; the classes themselves are judged
            if (record.RecordType == SerializationRecordType.BinaryLibrary)
                continue;
            if (!IsSaveRecord(record))
                throw new SaveFormatException("the stream holds a record the save does not use: " + Describe(record));
        }
        var reached = new HashSet<SerializationRecordId>();
        var next = new Stack<SerializationRecord>();
        next.Push(root);
        while (next.TryPop(out var record))
        {
            if (!reached.Add(record.Id))
                continue;
            foreach (var child in Children(record))
                next.Push(child);
        }
        foreach (var (id, record) in records)
        {
            // a text nobody refers to builds nothing but a text, and member texts are read as values, not followed
            if (!reached.Contains(id) && record.RecordType != SerializationRecordType.BinaryLibrary && record is not PrimitiveTypeRecord<string>)
                throw new SaveFormatException("the stream holds a record nothing refers to: " + Describe(record));
        }
    }

    private static bool IsSaveRecord(SerializationRecord record) => record switch
    {
        PrimitiveTypeRecord<string> => true,
        ClassRecord c => IsSaveClass(c.TypeName),
        ArrayRecord a => a.Rank == 1 && a.TypeName.IsSZArray && IsArrayElement(a.TypeName.GetElementType()),
        _ => false,
    };

    private static bool IsSaveClass(System.Reflection.Metadata.TypeName name) =>
        string.Equals(name.AssemblyName?.Name, SaveFormat.LibraryShortName, StringComparison.Ordinal)
            ? SaveClasses.Contains(name.FullName)
            : SystemClasses.Contains(Bare(name));

    private static bool IsArrayElement(System.Reflection.Metadata.TypeName element) =>
        string.Equals(element.AssemblyName?.Name, SaveFormat.LibraryShortName, StringComparison.Ordinal)
            ? element.FullName == SaveFormat.ArmyDataClass
            : Bare(element).StartsWith("System.Collections.Generic.KeyValuePair`2[", StringComparison.Ordinal) && SystemClasses.Contains(Bare(element));

    /// <summary>A type's full name with the assembly names of its arguments left out.</summary>
    private static string Bare(System.Reflection.Metadata.TypeName name)
    {
        if (!name.IsConstructedGenericType)
            return name.FullName;
        return name.GetGenericTypeDefinition().FullName + "[" + string.Join(",", name.GetGenericArguments().Select(a => "[" + Bare(a) + "]")) + "]";
    }

    private static IEnumerable<SerializationRecord> Children(SerializationRecord record)
    {
        switch (record)
        {
            case ClassRecord c:
                foreach (var member in c.MemberNames)
                {
                    // plain values (numbers, texts) come back as themselves, references as their records
                    if (c.GetRawValue(member) is SerializationRecord child)
                        yield return child;
                }
                break;
            case SZArrayRecord<SerializationRecord> a:
                foreach (var element in a.GetArray())
                {
                    if (element is not null)
                        yield return element;
                }
                break;
        }
    }

    private static string Describe(SerializationRecord record) => record switch
    {
        ClassRecord c => c.TypeName.AssemblyQualifiedName,
        ArrayRecord a => "an array of " + a.TypeName.FullName,
        _ => record.RecordType.ToString(),
    };
}
