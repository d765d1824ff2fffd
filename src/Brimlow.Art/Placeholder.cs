namespace Brimlow.Art;
