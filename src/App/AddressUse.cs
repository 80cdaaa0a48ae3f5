namespace Quorve.App;

/// <summary>What answers at the room service's address on this machine.</summary>
internal enum AddressUse
{
    /// <summary>Nothing listens there: the app may start the service on it.</summary>
    Free,

    /// <summary>Our room service answers there (another copy of the app, or a node someone runs).</summary>
    OurService,

    /// <summary>Something else holds the address: a web server, or a program that does not answer as the service.</summary>
    Taken,
}
