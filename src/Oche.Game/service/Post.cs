namespace Oche.Game.Service;

/// <summary>The protocol version the service calls send, and the platform flag of the device calls (the form keys are <see cref="Oche.Wire.FormKeys"/>).</summary>
public static class Post
{
    public const int AppVerCode = 10;
    public const int IOS = 0;
}
