using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Platform.Json;

namespace ChengyuQuiz.Game;

/// <summary>Base of the record collections: turns a table's JSON text into its map from id to record.</summary>
public abstract class ConfigBase
{
    /// <summary>Parses the text and builds the map in file order: id -1 skipped, the first of a repeated id kept.</summary>
    /// <exception cref="JsonReadException">The text is not a table.</exception>
    public abstract void InitConfigDic(string text, out OrderedDictionary<int, ConfigDataBase> map);

    /// <summary>As <see cref="InitConfigDic(string, out OrderedDictionary{int, ConfigDataBase})"/>, from UTF-8 bytes.</summary>
    /// <exception cref="JsonReadException">The bytes are not a table (invalid UTF-8 included).</exception>
    public abstract void InitConfigDic(ReadOnlySpan<byte> utf8, out OrderedDictionary<int, ConfigDataBase> map);
}

/// <summary>A collection of one record type, read from {"dataList": [records]}.</summary>
public abstract class ConfigBase<TRecord> : ConfigBase
    where TRecord : ConfigDataBase
{
    public List<TRecord> dataList = [];

    /// <summary>The log text of a repeated id, with {0} the id.</summary>
    protected abstract string RepeatIdFormat { get; }

    public override void InitConfigDic(string text, out OrderedDictionary<int, ConfigDataBase> map) =>
        Index(JsonRecords.Fill<TableFile>(text), out map);

    public override void InitConfigDic(ReadOnlySpan<byte> utf8, out OrderedDictionary<int, ConfigDataBase> map) =>
        Index(JsonRecords.Fill<TableFile>(utf8), out map);

    private void Index(TableFile file, out OrderedDictionary<int, ConfigDataBase> map)
    {
        dataList = file.dataList ?? throw new JsonReadException("table text has no \"dataList\" array");
        map = new OrderedDictionary<int, ConfigDataBase>(dataList.Count);
        foreach (var record in dataList)
        {
            if (record == null || record.id == ConfigDataBase.kSkippedId)
            {
                continue;
            }

            if (!map.TryAdd(record.id, record))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, RepeatIdFormat, record.id));
            }
        }
    }

    private sealed class TableFile
    {
        public List<TRecord>? dataList = null;
    }
}
