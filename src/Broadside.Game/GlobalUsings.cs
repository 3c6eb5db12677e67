global using System.Numerics;
global using Broadside.Engine;
global using Random = Broadside.Engine.Random;
global using Color = Broadside.Engine.Color;
