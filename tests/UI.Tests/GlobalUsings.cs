global using System.Numerics;
global using Xunit;
global using Grau.Engine;
global using Grau.Engine.Tests;
