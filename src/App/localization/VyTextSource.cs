using System.Text;
using System.Xml;
using SpectraCam.Engine;

namespace VyTools;

/// <summary>
/// Loads one XML text resource, picks one language and answers lookups by key.
/// <para>
/// The file: a root element of any name whose child elements are the entries. An entry's element name is its key;
/// it carries one attribute per language code ("EN", "RU", "CN", "JP", "DE", "PT") holding its text in that
/// language. The attribute names of the first entry define the file: the codes among them are the languages it
/// offers, every other name is an extra key, whose value on each entry is a further part of that entry's key.
/// An empty text falls back to the entry's "EN" text. Two entries with equal keys: the first wins.
/// </para>
/// <para>
/// A resource that is missing or malformed fails the load with one error log naming it and the reason; the source
/// then stays unloaded (lookups give the empty string) and tries again on the next lookup. Main thread only.
/// </para>
/// </summary>
public class VyTextSource : MonoBehaviour
{
    protected const string DEFAULT_LANGUAGE_CODE = "EN";

    private static readonly Dictionary<SystemLanguage, string> SupportedLanguages = new()
    {
        [SystemLanguage.English] = "EN",
        [SystemLanguage.Russian] = "RU",
        [SystemLanguage.ChineseSimplified] = "CN",
        [SystemLanguage.Japanese] = "JP",
        [SystemLanguage.German] = "DE",
        [SystemLanguage.Portuguese] = "PT",
    };

    /// <summary>The supported device languages and their codes. Any other language reads as English.</summary>
    protected readonly Dictionary<SystemLanguage, string> _SystemLanguagesToCodes = new(SupportedLanguages);

    /// <summary>The code of the language the texts take on a device in <paramref name="language"/>.</summary>
    public static string CodeFor(SystemLanguage language) => SupportedLanguages.GetValueOrDefault(language, DEFAULT_LANGUAGE_CODE);

    /// <summary>The texts of the chosen language; none before the first load.</summary>
    protected Dictionary<Key, string>? dictionary;

    /// <summary>Name of the text resource to load (set in the screen editor).</summary>
    public string resource = "";

    /// <summary>The file's extra key attributes, in the order of the first entry.</summary>
    public List<string> extraKeys = new();

    /// <summary>The language codes the file offers, in the order of the first entry.</summary>
    public List<string> languageCodes = new();

    /// <summary>Code of the chosen language.</summary>
    public string? language;

    /// <summary>When true, every load takes the language from the device's system language.</summary>
    public bool runtimeLanguageDefinition = true;

    private bool inited;

    /// <summary>The loaded texts in document order, for lookups by position.</summary>
    private List<string> _textsInOrder = new();

    /// <summary>The last load failure that was logged, so that a broken resource is reported once, not at every lookup.</summary>
    private string? _loggedFailure;

    private static readonly string[] KnownCodes = { "EN", "RU", "CN", "JP", "DE", "PT" };

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    /// <summary>The number of loaded entries; 0 before the first load.</summary>
    public int KeysTotal => dictionary?.Count ?? 0;

    /// <summary>Loads the resource in the chosen language; does nothing when already loaded, unless <paramref name="forced"/>.</summary>
    public void Init(bool forced = false)
    {
        if (inited && !forced) return;
        if (runtimeLanguageDefinition)
            language = _SystemLanguagesToCodes.TryGetValue(SpectraCam.Foundation.AppLanguage.Current, out var code) ? code : DEFAULT_LANGUAGE_CODE;

        string? failure;
        try { failure = Load(); }
        catch (Exception e) { failure = "непредвиденная ошибка: " + e.Message; }

        if (failure == null)
        {
            inited = true;
            _loggedFailure = null;
            return;
        }
        inited = false;
        dictionary = null;
        _textsInOrder = new List<string>();
        languageCodes = new List<string>();
        extraKeys = new List<string>();
        if (failure != _loggedFailure)
        {
            _loggedFailure = failure;
            Debug.LogError("Ресурс локализации «" + resource + "» не загружен: " + failure);
        }
    }

    /// <summary>Chooses another language and loads again. Where <see cref="runtimeLanguageDefinition"/> is true the device's language wins.</summary>
    public void ChangeLanguage(string other)
    {
        if (!languageCodes.Contains(other)) Debug.Log("Язык сменён на неизвестый, будет использован язык по умолчанию.");
        language = other;
        inited = false;
        Init(false);
    }

    /// <summary>The text of the key made of <paramref name="key"/> and <paramref name="moreKeys"/>; the empty string (and an error log) when there is none.</summary>
    public string GetLocalText(string key, params string[] moreKeys)
    {
        Init(false);
        if (moreKeys == null || moreKeys.Length == 0) return GetLocalText((Key)key);
        var parts = new List<string>(1 + moreKeys.Length) { key };
        parts.AddRange(moreKeys);
        return GetLocalText((Key)parts);
    }

    /// <summary>The text of the loaded entry at <paramref name="index"/>, in document order; the empty string outside 0..KeysTotal-1.</summary>
    public string GetLocalText(int index)
    {
        Init(false);
        if (index < 0 || index >= KeysTotal) return "";
        return _textsInOrder[index];
    }

    private string GetLocalText(Key key)
    {
        // A failed load has already said why; every lookup then gives the empty string.
        if (!inited || dictionary == null) return "";
        if (dictionary.TryGetValue(key, out var text)) return text;
        Debug.LogError("Не найден ключ локализации: " + key);
        return "";
    }

    /// <summary>Reads and parses the resource; null when loaded, otherwise the reason it could not be.</summary>
    private string? Load()
    {
        if (!TextResources.TryRead(resource, out var bytes, out var problem)) return problem;

        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), ReaderSettings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            return "документ не разбирается как XML (" + e.Message + ")";
        }

        var root = doc.DocumentElement;
        var entries = new List<XmlElement>();
        if (root != null)
            foreach (XmlNode node in root.ChildNodes)
                if (node is XmlElement element) entries.Add(element);
        if (entries.Count == 0) return "у корневого элемента нет записей";

        var codes = new List<string>();
        var extras = new List<string>();
        foreach (XmlAttribute attribute in entries[0].Attributes)
            (Array.IndexOf(KnownCodes, attribute.Name) >= 0 ? codes : extras).Add(attribute.Name);

        // The code that selects entries is always one of the file's own codes or the default, never a caller's text.
        string code = DEFAULT_LANGUAGE_CODE;
        foreach (var offered in codes)
            if (string.Equals(offered, language, StringComparison.Ordinal)) code = offered;

        var selected = entries.FindAll(e => e.GetAttributeNode(code) != null);
        var loaded = new Dictionary<Key, string>(selected.Count, new Key.EqualityComparer());
        var texts = new List<string>(selected.Count);
        int duplicates = 0;
        foreach (var entry in selected)
        {
            var parts = new List<string>(1 + extras.Count) { entry.Name };
            foreach (var extra in extras)
            {
                var part = entry.GetAttributeNode(extra);
                if (part == null) return "у записи «" + entry.Name + "» нет атрибута дополнительного ключа «" + extra + "»";
                parts.Add(AsXmlText(part.Value));
            }
            var text = AsXmlText(entry.GetAttributeNode(code)!.Value);
            if (text.Length == 0)
            {
                var english = entry.GetAttributeNode(DEFAULT_LANGUAGE_CODE);
                if (english == null) return "запись «" + entry.Name + "» пуста на языке " + code + " и не имеет атрибута " + DEFAULT_LANGUAGE_CODE;
                text = AsXmlText(english.Value);
            }
            Key key = parts;
            if (loaded.ContainsKey(key))
            {
                duplicates++;
                continue;
            }
            loaded.Add(key, text);
            texts.Add(text);
        }

        for (int i = 0; i < duplicates; i++) Debug.Log("В словаре локализации есть дубликаты! Они будут пропущены.");
        languageCodes = codes;
        extraKeys = extras;
        language = code;
        dictionary = loaded;
        _textsInOrder = texts;
        return null;
    }

    /// <summary>An attribute's value as XML text: the three markup characters come back as their entities.</summary>
    private static string AsXmlText(string value)
    {
        if (value.AsSpan().IndexOfAny('&', '<', '>') < 0) return value;
        var sb = new StringBuilder(value.Length + 8);
        foreach (var ch in value)
        {
            switch (ch)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                default: sb.Append(ch); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A lookup key of one or more parts: the entry's element name, then the values of the extra keys. Made only by
    /// conversion from a string or a list of strings.
    /// </summary>
    public class Key
    {
        public List<string> _allKeys;

        private Key(string key) => _allKeys = new List<string>(1) { key };

        private Key(List<string>? keys) => _allKeys = keys == null ? new List<string>() : new List<string>(keys);

        public static implicit operator Key(string key) => new(key);

        public static implicit operator Key(List<string> keys) => new(keys);

        /// <summary>The key's own part list, not a copy.</summary>
        public static implicit operator List<string>(Key key) => key._allKeys;

        /// <summary>"[first], second, third"; the empty string for a key without parts.</summary>
        public override string ToString()
        {
            if (_allKeys == null || _allKeys.Count == 0) return "";
            var sb = new StringBuilder("[").Append(_allKeys[0]).Append(']');
            for (int i = 1; i < _allKeys.Count; i++) sb.Append(", ").Append(_allKeys[i]);
            return sb.ToString();
        }

        /// <summary>Keys are equal when their parts are equal place by place, case-sensitive.</summary>
        public class EqualityComparer : IEqualityComparer<Key>
        {
            public bool Equals(Key? x, Key? y)
            {
                var a = x?._allKeys;
                var b = y?._allKeys;
                if (a == null || b == null || a.Count != b.Count) return false;
                for (int i = 0; i < a.Count; i++)
                    if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
                return true;
            }

            public int GetHashCode(Key obj)
            {
                unchecked
                {
                    int hash = 19;
                    if (obj?._allKeys == null) return hash;
                    foreach (var part in obj._allKeys) hash = hash * 31 + (part?.GetHashCode() ?? 0);
                    return hash;
                }
            }
        }
    }
}
