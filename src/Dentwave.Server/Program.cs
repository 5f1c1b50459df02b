// The standalone room server; the rooms themselves live in Dentwave.Network.
Console.Error.WriteLine("Dentwave.Server: the room server is not built yet");
return 2;
