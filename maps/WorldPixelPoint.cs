namespace DidovavoZE.Maps;

/// <summary>A position in Web Mercator world pixels: origin at the north-west corner, Y growing southwards.</summary>
public readonly record struct WorldPixelPoint(double X, double Y);
