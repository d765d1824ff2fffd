namespace Brimlow.Engine;
