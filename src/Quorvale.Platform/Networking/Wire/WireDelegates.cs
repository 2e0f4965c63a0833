namespace Quorvale.Platform.Networking.Wire;

/// <summary>Appends the form of one value. Pass static methods or static lambdas so no closure is allocated.</summary>
public delegate void WireWriter<T>(NetworkWriter writer, in T value);

/// <summary>Consumes the form of one value and returns it.</summary>
public delegate T WireReader<T>(NetworkReader reader);
