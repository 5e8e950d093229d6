/*
 * Turns the JSON bytes of a skeleton into a SkeletonData, or fails naming the file and the element
 * at fault. Read parses the bytes and hands the root to a Reader made for that one call. The
 * Reader goes through bones, slots, skins, events and animations in that order, filling tables by
 * name, because later sections look names up in what earlier ones stored. Small helpers at its end
 * fetch typed values and check shapes, so the section methods hold only the rules of their own
 * section. ImagesOf stands apart: it needs no image lookup and reads only the "images" entry.
 */
using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// Reads a skeleton file (docs/skeletons.md): bones, slots, skins of region attachments, event kinds and
/// animations. Everything is checked as it is read: a missing or repeated name, a parent cycle, an unknown
/// attachment or image, a key out of time order or a value of the wrong kind fails with an
/// <see cref="InvalidDataException"/> whose message is "file: element: problem".
/// </summary>
public static class SkeletonJson
{
    /// <param name="findImage">The sprite of an attachment's image name, or null when there is none.</param>
    public static SkeletonData Read(string name, ReadOnlyMemory<byte> json, string fileName, Func<string, Sprite?> findImage)
    {
        // Checked before parsing, so a missing callback shows as the caller's mistake and not as a
        // bad file.
        ArgumentNullException.ThrowIfNull(findImage);
        JsonDocument document;
        try
        {
            document = JsonInput.Parse(json);
        }
        catch (JsonException e)
        {
            // Wrapped so that callers meet one exception type for a bad file; the parser's own
            // exception stays as the inner one.
            throw Fault(fileName, "the file", $"is not valid JSON: {e.Message}", e);
        }
        // JsonElements are views into the document, so all reading must end before it is disposed.
        // The SkeletonData returned is built from strings and numbers, not elements.
        using (document)
            return new Reader(name, fileName, findImage).Skeleton(document.RootElement);
    }

    /// <summary>The sprite pack folder a skeleton file names under "images", or null when it names none.</summary>
    public static string? ImagesOf(ReadOnlyMemory<byte> json, string fileName)
    {
        try
        {
            using var document = JsonInput.Parse(json);
            // A root that is not an object gives null here and is left for Read to refuse. A JSON
            // null under "images" is a fault, because its kind is not String.
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("images", out var images)
                ? images.ValueKind == JsonValueKind.String ? images.GetString() : throw Fault(fileName, "\"images\"", "is not the path of a sprite pack")
                : null;
        }
        catch (JsonException e)
        {
            throw Fault(fileName, "the file", $"is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fault(...)" inside
    /// ?? and ?: expressions.
    /// </summary>
    private static InvalidDataException Fault(string fileName, string element, string problem, Exception? inner = null) =>
        new($"{fileName}: {element}: {problem}", inner);

    /// <summary>
    /// Good for one root only: the tables start empty and are never cleared, so a second skeleton
    /// would be mixed with the first.
    /// </summary>
    private sealed class Reader(string name, string fileName, Func<string, Sprite?> findImage)
    {
        /// <summary>
        /// A bone enters this table once it and all its ancestors are placed, so Bones also uses it
        /// as the test for "already done". Ordinal comparison makes names match exactly, case
        /// included.
        /// </summary>
        private readonly Dictionary<string, BoneData> m_bones = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SlotData> m_slots = new(StringComparer.Ordinal);
        private readonly Dictionary<string, EventData> m_events = new(StringComparer.Ordinal);
        /// <summary>
        /// Must be complete before CheckAttachment runs, or an attachment defined by a later skin
        /// would be refused.
        /// </summary>
        private readonly List<Skin> m_skins = new();

        public SkeletonData Skeleton(JsonElement root)
        {
            const string file = "the file";
            if (root.ValueKind != JsonValueKind.Object)
                throw Fault(file, "a skeleton is an object with \"bones\", \"slots\", \"skins\", \"events\" and \"animations\"");
            // "images" is accepted here but not read; ImagesOf serves it.
            Only(root, file, "images", "bones", "slots", "skins", "events", "animations");
            var bones = Bones(Array(root, "bones", file, required: true));
            var slots = Slots(Array(root, "slots", file, required: false));
            foreach (var (skinName, skin) in Members(root, "skins", file))
                m_skins.Add(Skin(skinName, skin));
            // Slots are read before skins, because skins name slots, so a slot's setup attachment
            // can only be checked now.
            foreach (var slot in slots)
                if (slot.Attachment != null)
                    CheckAttachment(slot, slot.Attachment, $"slot \"{slot.Name}\"");
            // Members has refused repeated names, so this assignment cannot overwrite an earlier
            // event.
            foreach (var (eventName, json) in Members(root, "events", file))
                m_events[eventName] = EventKind(eventName, json);
            // ToArray runs the lazy Select at once, so a fault in an animation comes before any
            // sheet is placed.
            var animations = Members(root, "animations", file).Select(a => Animation(a.Name, a.Value)).ToArray();
            // The attachments of all skins go in together because a SkeletonData has a single
            // texture. A null result becomes a fault carrying the text left in problem.
            var texture = SkeletonSheet.Place(name, m_skins.SelectMany(s => s.Attachments).ToList(), out var problem)
                ?? throw Fault(file, problem!);
            return new SkeletonData(name, bones, slots, m_skins.ToArray(), m_events.Values.ToArray(), animations, texture);
        }

        /// <summary>Bones in any order; stored parents first, so posing needs one pass.</summary>
        private BoneData[] Bones(List<JsonElement> list)
        {
            // A missing list was refused by Array with required set; this refuses one that is
            // present but empty.
            if (list.Count == 0)
                throw Fault("\"bones\"", "a skeleton has at least one bone");
            // The first pass only gathers names and raw JSON, so a bone may be listed before its
            // parent. Numbers are read in the second pass, when the parent exists.
            var byName = new Dictionary<string, (JsonElement Json, string? Parent)>(StringComparer.Ordinal);
            foreach (var (json, i) in list.Select((j, i) => (j, i)))
            {
                // Faults go by one-based position until the name is known, then by name.
                var at = $"bone {i + 1}";
                Object(json, at);
                var boneName = Text(json, "name", at) ?? throw Fault(at, "has no \"name\"");
                at = $"bone \"{boneName}\"";
                Only(json, at, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length");
                // A bone without "parent" is stored with null and becomes a root; several roots
                // are allowed.
                if (!byName.TryAdd(boneName, (json, Text(json, "parent", at))))
                    throw Fault(at, "is named twice");
            }
            // Each bone's unplaced ancestors are walked up first, without recursion: a hostile file may chain thousands.
            var ordered = new List<BoneData>();
            var chain = new List<string>();
            var onChain = new HashSet<string>(StringComparer.Ordinal);
            // Example: listed as hand (parent arm), arm (parent root), root. The walk from hand
            // gives the chain hand, arm, root, which is placed backwards as root 0, arm 1, hand 2.
            // The walks from arm and root then stop at once, as both are placed.
            foreach (var start in byName.Keys)
            {
                chain.Clear();
                onChain.Clear();
                // Stopping at the first placed ancestor means each bone is chained once, so long
                // chains are not walked again for every descendant.
                for (var boneName = start; boneName != null && !m_bones.ContainsKey(boneName); boneName = byName[boneName].Parent)
                {
                    // Meeting a name twice in one walk proves a cycle: with a under b and b under
                    // a, the second a fails here. Without this the walk would not end.
                    if (!onChain.Add(boneName))
                        throw Fault($"bone \"{boneName}\"", "is its own ancestor (its parents form a cycle)");
                    chain.Add(boneName);
                    // Checked before the walk steps to the parent, so the byName lookups cannot
                    // miss.
                    var parentName = byName[boneName].Parent;
                    if (parentName != null && !byName.ContainsKey(parentName))
                        throw Fault($"bone \"{boneName}\"", $"its parent \"{parentName}\" is no bone of the skeleton");
                }
                // The last name in the chain has no parent or a placed one, so going backwards
                // finds each parent in m_bones.
                for (var i = chain.Count - 1; i >= 0; i--)
                {
                    var (json, parentName) = byName[chain[i]];
                    var at = $"bone \"{chain[i]}\"";
                    // The index is the bone's position in the returned array. Skeleton's
                    // constructor relies on this: it takes the parent from its own array by index,
                    // so the parent must have been made already. Scales left out are 1, the other
                    // numbers 0.
                    var bone = new BoneData(ordered.Count, chain[i], parentName == null ? null : m_bones[parentName])
                    {
                        X = Number(json, "x", 0, at),
                        Y = Number(json, "y", 0, at),
                        Rotation = Number(json, "rotation", 0, at),
                        ScaleX = Number(json, "scaleX", 1, at),
                        ScaleY = Number(json, "scaleY", 1, at),
                        Length = Number(json, "length", 0, at),
                    };
                    ordered.Add(bone);
                    m_bones[chain[i]] = bone;
                }
            }
            return ordered.ToArray();
        }

        /// <summary>
        /// File order is kept, since it is the setup draw order, and a slot's index is its position
        /// in it.
        /// </summary>
        private SlotData[] Slots(List<JsonElement> list)
        {
            var slots = new List<SlotData>();
            foreach (var (json, i) in list.Select((j, i) => (j, i)))
            {
                var at = $"slot {i + 1}";
                Object(json, at);
                var slotName = Text(json, "name", at) ?? throw Fault(at, "has no \"name\"");
                at = $"slot \"{slotName}\"";
                Only(json, at, "name", "bone", "colour", "attachment");
                var boneName = Text(json, "bone", at) ?? throw Fault(at, "has no \"bone\"");
                // An attachment left out stays null and the slot starts empty. Engine.Colour is
                // written out because plain Colour means the method of this class here.
                var slot = new SlotData(slots.Count, slotName, m_bones.GetValueOrDefault(boneName) ?? throw Fault(at, $"its bone \"{boneName}\" is no bone of the skeleton"))
                {
                    Colour = json.TryGetProperty("colour", out var colour) ? Colour(colour, at) : Engine.Colour.White,
                    Attachment = Text(json, "attachment", at),
                };
                if (!m_slots.TryAdd(slotName, slot))
                    throw Fault(at, "is named twice");
                slots.Add(slot);
            }
            return slots.ToArray();
        }

        /// <summary>
        /// A skin is an object of slot names, each holding an object of attachment names; a null
        /// key makes Members read the element itself.
        /// </summary>
        private Skin Skin(string skinName, JsonElement json)
        {
            var skin = new Skin(skinName);
            foreach (var (slotName, attachments) in Members(json, null, $"skin \"{skinName}\""))
            {
                var slot = m_slots.GetValueOrDefault(slotName) ?? throw Fault($"skin \"{skinName}\"", $"its slot \"{slotName}\" is no slot of the skeleton");
                foreach (var (attachmentName, a) in Members(attachments, null, $"skin \"{skinName}\" slot \"{slotName}\""))
                {
                    var at = $"attachment \"{attachmentName}\" of slot \"{slotName}\" in skin \"{skinName}\"";
                    Object(a, at);
                    Only(a, at, "image", "x", "y", "rotation", "scaleX", "scaleY", "width", "height");
                    // An attachment without "image" uses its own name, so "head": {} shows the
                    // image "head".
                    var image = Text(a, "image", at) ?? attachmentName;
                    var sprite = findImage(image) ?? throw Fault(at, $"its image \"{image}\" is not in the skeleton's images");
                    // Size falls back to the sprite's own: a 64 by 32 sprite gives a 64 by 32
                    // quad, and scaleX 2 then makes it 128 wide.
                    var width = Number(a, "width", sprite.Rectangle.Width, at);
                    var height = Number(a, "height", sprite.Rectangle.Height, at);
                    skin.Add(slot.Index, new RegionAttachment(attachmentName, sprite, Number(a, "x", 0, at), Number(a, "y", 0, at),
                        Number(a, "rotation", 0, at), Number(a, "scaleX", 1, at), Number(a, "scaleY", 1, at), width, height));
                }
            }
            return skin;
        }

        /// <summary>
        /// One skin having the attachment is enough. Under another skin Skeleton.FindAttachment may
        /// still return null, so this does not promise that something is shown.
        /// </summary>
        private void CheckAttachment(SlotData slot, string attachment, string at)
        {
            if (!m_skins.Any(s => s.Find(slot.Index, attachment) != null))
                throw Fault(at, $"its attachment \"{attachment}\" is in no skin for the slot \"{slot.Name}\"");
        }

        /// <summary>
        /// These values are the defaults for the animation keys that fire this event; see Events.
        /// </summary>
        private EventData EventKind(string eventName, JsonElement json)
        {
            var at = $"event \"{eventName}\"";
            Object(json, at);
            Only(json, at, "int", "float", "string");
            return new EventData(eventName) { Int = Integer(json, "int", 0, at), Float = Number(json, "float", 0, at), String = Text(json, "string", at) };
        }

        /// <summary>
        /// Timelines are added bones first, then slots, and SkeletalAnimation.Apply runs them in
        /// that order.
        /// </summary>
        private SkeletalAnimation Animation(string animationName, JsonElement json)
        {
            var at = $"animation \"{animationName}\"";
            Object(json, at);
            Only(json, at, "bones", "slots", "events");
            var timelines = new List<Timeline>();
            foreach (var (boneName, bone) in Members(json, "bones", at))
            {
                var boneAt = $"{at} bone \"{boneName}\"";
                // Timelines keep the index, so names are looked up while loading and not while
                // posing.
                var index = (m_bones.GetValueOrDefault(boneName) ?? throw Fault(boneAt, "is no bone of the skeleton")).Index;
                Object(bone, boneAt);
                Only(bone, boneAt, "translate", "rotate", "scale");
                // A property that is absent gets no timeline at all. The last array holds what a
                // key means when it omits a value: 0 for offsets and angles, 1 for scales.
                if (bone.TryGetProperty("translate", out var translate))
                    timelines.Add(new TranslateTimeline(index, NumberKeys(translate, $"{boneAt} translate", ["x", "y"], [0, 0])));
                if (bone.TryGetProperty("rotate", out var rotate))
                    timelines.Add(new RotateTimeline(index, NumberKeys(rotate, $"{boneAt} rotate", ["angle"], [0])));
                if (bone.TryGetProperty("scale", out var scale))
                    timelines.Add(new ScaleTimeline(index, NumberKeys(scale, $"{boneAt} scale", ["x", "y"], [1, 1])));
            }
            foreach (var (slotName, slot) in Members(json, "slots", at))
            {
                var slotAt = $"{at} slot \"{slotName}\"";
                var data = m_slots.GetValueOrDefault(slotName) ?? throw Fault(slotAt, "is no slot of the skeleton");
                Object(slot, slotAt);
                Only(slot, slotAt, "colour", "attachment");
                if (slot.TryGetProperty("colour", out var colour))
                    timelines.Add(new ColourTimeline(data.Index, ColourKeys(colour, $"{slotAt} colour")));
                if (slot.TryGetProperty("attachment", out var attachment))
                    timelines.Add(AttachmentKeys(data, attachment, $"{slotAt} attachment"));
            }
            return new SkeletalAnimation(animationName, timelines.ToArray(), Events(Array(json, "events", at, required: false), at));
        }

        /// <summary>
        /// Lays the values out key after key, as Keys expects. Translate keys {x 5} and {time 1, x
        /// 10, y 2} give [5, 0, 10, 2]; Keys works out a width of 4 / 2 = 2 and finds y of the
        /// second key at 1 * 2 + 1 = 3.
        /// </summary>
        private Keys NumberKeys(JsonElement json, string at, string[] names, float[] defaults)
        {
            // KeyList refuses an empty list and KeyTime enforces rising times, so the Keys
            // constructor's own ArgumentException is not reached from a bad file.
            var list = KeyList(json, at);
            var values = new float[list.Count * names.Length];
            var (times, stepped) = (new float[list.Count], new bool[list.Count]);
            for (var i = 0; i < list.Count; i++)
            {
                var keyAt = $"{at} key {i + 1}";
                Only(list[i], keyAt, [.. names, "time", "curve"]);
                (times[i], stepped[i]) = (KeyTime(list, i, at), Curve(list[i], keyAt));
                for (var n = 0; n < names.Length; n++)
                    values[i * names.Length + n] = Number(list[i], names[n], defaults[n], keyAt);
            }
            return new Keys(times, values, stepped);
        }

        private Keys ColourKeys(JsonElement json, string at)
        {
            var list = KeyList(json, at);
            var values = new float[list.Count * 4];
            var (times, stepped) = (new float[list.Count], new bool[list.Count]);
            for (var i = 0; i < list.Count; i++)
            {
                var keyAt = $"{at} key {i + 1}";
                Only(list[i], keyAt, "time", "colour", "curve");
                (times[i], stepped[i]) = (KeyTime(list, i, at), Curve(list[i], keyAt));
                // Unlike the numbers of bone keys, a colour has no default and must be given.
                var c = list[i].TryGetProperty("colour", out var colour) ? Colour(colour, keyAt) : throw Fault(keyAt, "has no \"colour\"");
                (values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
            }
            return new Keys(times, values, stepped);
        }

        private AttachmentTimeline AttachmentKeys(SlotData slot, JsonElement json, string at)
        {
            var list = KeyList(json, at);
            var times = new float[list.Count];
            var names = new string?[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var keyAt = $"{at} key {i + 1}";
                // No "curve" is accepted, as there is nothing between two attachment names to
                // blend.
                Only(list[i], keyAt, "time", "name");
                times[i] = KeyTime(list, i, at);
                // A missing name is a fault while JSON null means "show nothing", so the two are
                // told apart before Text, which would refuse null.
                if (!list[i].TryGetProperty("name", out var shown))
                    throw Fault(keyAt, "has no \"name\" (null for none)");
                names[i] = shown.ValueKind == JsonValueKind.Null ? null : Text(list[i], "name", keyAt);
                if (names[i] != null)
                    CheckAttachment(slot, names[i]!, keyAt);
            }
            return new AttachmentTimeline(slot.Index, times, names);
        }

        /// <summary>
        /// The list may be empty, unlike those from KeyList. KeyTime wants strictly later times, so
        /// two events of one animation cannot share a time.
        /// </summary>
        private EventTimeline Events(List<JsonElement> list, string at)
        {
            var events = new SkeletonEvent[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var keyAt = $"{at} event key {i + 1}";
                Object(list[i], keyAt);
                Only(list[i], keyAt, "time", "name", "int", "float", "string");
                // The added "event" makes KeyTime's messages name the key just as keyAt does.
                var time = KeyTime(list, i, $"{at} event");
                var eventName = Text(list[i], "name", keyAt) ?? throw Fault(keyAt, "has no \"name\"");
                var data = m_events.GetValueOrDefault(eventName) ?? throw Fault(keyAt, $"its event \"{eventName}\" is no event of the skeleton");
                // Values left out come from the event kind: with "int" 3 there, a key without
                // "int" fires 3 and one with 5 fires 5. A key cannot reset the string to null,
                // since Text refuses JSON null.
                events[i] = new SkeletonEvent(data, time)
                {
                    Int = Integer(list[i], "int", data.Int, keyAt),
                    Float = Number(list[i], "float", data.Float, keyAt),
                    String = Text(list[i], "string", keyAt) ?? data.String,
                };
            }
            return new EventTimeline(events);
        }

        /// <summary>
        /// Checks that each key is an object up front, because the property lookups that follow
        /// throw their own exception on other kinds.
        /// </summary>
        private List<JsonElement> KeyList(JsonElement json, string at)
        {
            if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() == 0)
                throw Fault(at, "is not a list of keys");
            var list = json.EnumerateArray().ToList();
            for (var i = 0; i < list.Count; i++)
                Object(list[i], $"{at} key {i + 1}");
            return list;
        }

        /// <summary>The key's time: zero or more seconds, later than the key before.</summary>
        private float KeyTime(List<JsonElement> keys, int i, string at)
        {
            var keyAt = $"{at} key {i + 1}";
            // A missing time counts as 0, so only the first key can omit it; on a later key 0 is
            // not after the one before and fails below.
            var time = Number(keys[i], "time", 0, keyAt);
            if (time < 0)
                throw Fault(keyAt, $"its time {time} is before 0");
            // Compared as floats, so two times that differ in the file but round to the same float
            // are refused. In the message, i is the one-based number of the previous key.
            if (i > 0 && !(time > Number(keys[i - 1], "time", 0, keyAt)))
                throw Fault(keyAt, $"its time {time} s does not come after the time of key {i}: keys go in time order");
            return time;
        }

        /// <summary>
        /// True means stepped: the value is held until the next key. Leaving "curve" out means
        /// linear.
        /// </summary>
        private bool Curve(JsonElement key, string at) => Text(key, "curve", at) switch
        {
            null or "linear" => false,
            "stepped" => true,
            var other => throw Fault(at, $"its curve \"{other}\" is neither \"linear\" nor \"stepped\""),
        };

        private Colour Colour(JsonElement json, string at)
        {
            // A value that is not a string becomes "" and fails the length check, giving the same
            // message as a malformed colour.
            var text = json.ValueKind == JsonValueKind.String ? json.GetString()! : "";
            if (text.Length is not (6 or 8) || !text.All(Uri.IsHexDigit))
                throw Fault(at, "its colour is not \"RRGGBB\" or \"RRGGBBAA\" in hexadecimal");
            // "FF8000" gives 255 / 255 = 1, 128 / 255 = about 0.5 and 0. Channel 3 would start at
            // 6, past the end, so alpha is 1; "FF800080" has those digits and gives about 0.5.
            float Channel(int i) => i * 2 < text.Length ? Convert.ToByte(text.Substring(i * 2, 2), 16) / 255f : 1;
            return new Colour(Channel(0), Channel(1), Channel(2), Channel(3));
        }

        private float Number(JsonElement json, string key, float fallback, string at)
        {
            // The fallback covers only an absent key; a key present with JSON null is a fault.
            if (!json.TryGetProperty(key, out var value))
                return fallback;
            // The kind is tested first because GetSingle throws on anything but a number. A number
            // too large for a float reads as infinity and is refused.
            if (value.ValueKind != JsonValueKind.Number || !float.IsFinite(value.GetSingle()))
                throw Fault(at, $"its \"{key}\" is not a finite number");
            return value.GetSingle();
        }

        private int Integer(JsonElement json, string key, int fallback, string at)
        {
            if (!json.TryGetProperty(key, out var value))
                return fallback;
            // Fractions such as 1.5 and numbers outside the range of int, such as 3000000000, fail
            // instead of being rounded or cut.
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw Fault(at, $"its \"{key}\" is not a whole number");
        }

        private string? Text(JsonElement json, string key, string at)
        {
            // Null means only that the key is absent, which lets callers put ?? after it for a
            // default or a fault.
            if (!json.TryGetProperty(key, out var value))
                return null;
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fault(at, $"its \"{key}\" is not a text");
        }

        private List<JsonElement> Array(JsonElement json, string key, string at, bool required)
        {
            // An optional list that is absent reads as empty; one of the wrong kind fails whether
            // required or not.
            if (!json.TryGetProperty(key, out var value))
                return required ? throw Fault(at, $"has no \"{key}\"") : [];
            return value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToList() : throw Fault(at, $"its \"{key}\" is not a list");
        }

        /// <summary>The members of the object under <paramref name="key"/> (or of <paramref name="json"/> itself when null); none when missing.</summary>
        private List<(string Name, JsonElement Value)> Members(JsonElement json, string? key, string at)
        {
            // With a key, json must already be known to be an object, since TryGetProperty throws
            // on other kinds; callers check that first.
            var value = json;
            if (key != null && !json.TryGetProperty(key, out value))
                return [];
            if (value.ValueKind != JsonValueKind.Object)
                throw Fault(at, key == null ? "is not an object" : $"its \"{key}\" is not an object");
            var members = value.EnumerateObject().Select(p => (p.Name, p.Value)).ToList();
            // Throws at the first repeated name, so callers may take the names as unique. File
            // order is kept.
            foreach (var twice in members.GroupBy(m => m.Name).Where(g => g.Count() > 1))
                throw Fault(at, $"names \"{twice.Key}\" twice");
            return members;
        }

        private void Object(JsonElement json, string at)
        {
            if (json.ValueKind != JsonValueKind.Object)
                throw Fault(at, "is not an object");
        }

        /// <summary>
        /// Refusing unknown keys stops a misspelt optional one, such as "scalex", from quietly
        /// leaving the default in place. Expects json to be an object.
        /// </summary>
        private void Only(JsonElement json, string at, params string[] keys)
        {
            foreach (var property in json.EnumerateObject())
                if (!keys.Contains(property.Name))
                    throw Fault(at, $"\"{property.Name}\" is not one of its keys ({string.Join(", ", keys)})");
        }

        /// <summary>
        /// Adds the file name, so the methods here pass only the element and the problem.
        /// </summary>
        private InvalidDataException Fault(string element, string problem) => SkeletonJson.Fault(fileName, element, problem);
    }
}
