using System.Collections.Immutable;
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Client;

/// <summary>A room the client knows, with the users it has been told are in it.</summary>
public sealed record SFSRoom(int Id, string Name, string GroupId, bool IsGame, bool IsHidden, bool IsPasswordProtected,
    short UserCount, short MaxUsers)
{
    public ImmutableDictionary<int, SFSUser> Users { get; init; } = ImmutableDictionary<int, SFSUser>.Empty;

    /// <summary>A room as the server lists it: an array of fixed positions (id, name, group, flags, counts, ...).</summary>
    internal static SFSRoom FromArray(SFSArray room) => new(
        Element<int>(room, 0, "room"), Element<string>(room, 1, "room"), Element<string>(room, 2, "room"),
        Element<bool>(room, 3, "room"), Element<bool>(room, 4, "room"), Element<bool>(room, 5, "room"),
        Element<short>(room, 6, "room"), Element<short>(room, 7, "room"));

    /// <summary>A user as the server lists it: id, name, privilege, player id, variables.</summary>
    internal static SFSUser UserFromArray(SFSArray user) =>
        new(Element<int>(user, 0, "user"), Element<string>(user, 1, "user"), Element<short>(user, 2, "user"));

    private static T Element<T>(SFSArray array, int index, string what) =>
        index < array.Count && array[index].Data is T typed
            ? typed
            : throw new SFSProtocolException(index < array.Count
                ? $"The {what} array's element {index} is {SFSDump.TypeName(array[index].Type)}, not {typeof(T).Name}."
                : $"The {what} array has {array.Count} elements; element {index} is missing.");

    public override string ToString() => $"room id={Id} name={Name}";
}
