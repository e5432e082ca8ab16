/*
 * Connects one probe per name and waits for each to be in the room before the next starts, so the
 * order of the array is the order of entry. The caller disposes the probes.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Versefold.Server.Rooms;

namespace Versefold.Server.Tests.Rooms;

/// <summary>Probes put into one room, the first its creator and master.</summary>
public static class RoomFixture
{
    public static async Task<HubProbe[]> FillAsync(Uri server, string room, int capacity, params string[] names)
    {
        var probes = new HubProbe[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            probes[i] = await HubProbe.ConnectAsync(server, names[i]);
            if (i == 0)
            {
                await probes[i].Connection.InvokeAsync("CreateRoom", room, capacity, true);
            }
            else
            {
                await probes[i].Connection.InvokeAsync("JoinRoom", room);
            }

            await probes[i].WaitAsync(RoomEvents.JoinedRoom);
        }

        // Everyone has seen everyone enter.
        for (var i = 0; i < names.Length; i++)
        {
            // Probe i sees only those who enter after it: three names give 2, 1 and 0 events, and
            // the last probe waits for none.
            if (names.Length - 1 - i > 0)
            {
                await probes[i].WaitAsync(RoomEvents.PlayerEntered, names.Length - 1 - i);
            }
        }

        return probes;
    }
}
