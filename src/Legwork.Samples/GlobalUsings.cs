global using Legwork.Engine;
