global using System.Numerics;
global using Grau.Engine;
