using System.Collections.Immutable;
using Velt.Sfs2x.Data;

namespace Velt.Sfs2x.Client;

/// <summary>
/// The rooms the client knows and who is in them, kept from the login's room list and the server's
/// join, enter and exit messages. Changed on the socket thread only; readers get a snapshot.
/// </summary>
internal sealed class RoomList
{
    private volatile ImmutableDictionary<int, SFSRoom> m_rooms = ImmutableDictionary<int, SFSRoom>.Empty;

    public IReadOnlyCollection<SFSRoom> Snapshot => m_rooms.Values.ToArray();

    public SFSRoom? Find(int id) => m_rooms.GetValueOrDefault(id);

    /// <summary>The login's <c>rl</c>: every room the user can see, replacing what was known.</summary>
    public void Replace(SFSArray rooms) =>
        m_rooms = rooms.Items.Select(r => SFSRoom.FromArray(Array(r, "room"))).ToImmutableDictionary(r => r.Id);

    /// <summary>JoinRoom's answer or push: the room (<c>r</c>) and its users (<c>ul</c>).</summary>
    public void Joined(SFSObject p)
    {
        var room = SFSRoom.FromArray(AnswerFields.Required<SFSArray>(p, "r"));
        var users = AnswerFields.Optional<SFSArray>(p, "ul")?.Items.Select(u => SFSRoom.UserFromArray(Array(u, "user"))) ?? [];
        m_rooms = m_rooms.SetItem(room.Id, room with { Users = users.ToImmutableDictionary(u => u.Id) });
    }

    /// <summary>UserEnterRoom: room id <c>r</c>, user array <c>u</c>; a room the client does not know is left alone.</summary>
    public void UserEntered(SFSObject p)
    {
        var id = AnswerFields.Integer(p, "r", -1);
        var user = SFSRoom.UserFromArray(AnswerFields.Required<SFSArray>(p, "u"));
        if (m_rooms.TryGetValue(id, out var room))
            m_rooms = m_rooms.SetItem(id, room with { Users = room.Users.SetItem(user.Id, user) });
    }

    /// <summary>UserExitRoom: room id <c>r</c>, user id <c>u</c>.</summary>
    public void UserLeft(SFSObject p)
    {
        var id = AnswerFields.Integer(p, "r", -1);
        if (m_rooms.TryGetValue(id, out var room))
            m_rooms = m_rooms.SetItem(id, room with { Users = room.Users.Remove(AnswerFields.Integer(p, "u", -1)) });
    }

    private static SFSArray Array(SFSValue value, string what) =>
        value.Data as SFSArray ?? throw new SFSProtocolException($"A {what} is {SFSDump.TypeName(value.Type)}, not an array.");
}
